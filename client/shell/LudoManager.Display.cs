namespace Ludo.Client.Shell;

public sealed partial class LudoManager
{
    /// <summary>Shows the deposit balance in the balance text.</summary>
    public void saveScore() => Ui.balanceTxt.Content = MoneyFormat.Rupees(LudoValues.points);

    /// <summary>Fills the turn timer ring: 200 is full.</summary>
    public void barChange(float healthValue) => Ui._bar.FillAmount = healthValue / 100f * 180f / 360f;

    public void setLoginObj1Anim(bool chValue)
    {
        Ui.loginPanelAnim.GetAnimator().SetBool("SetLogin", chValue);
        Ui.loginObj1.GetAnimator().SetBool("SetObject1", chValue);
    }
}
