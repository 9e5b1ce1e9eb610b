namespace Ludo.Client.Account;

/// <summary>The messages of the completion panel and the e-mail form; the empty text when the input passes.</summary>
public static class RegistrationText
{
    public const string NameTooShort = "Name is too short";
    public const string FillAddress = "Please fill your address";

    /// <summary>
    /// Both messages can show at once, each on a line of its own. A short name with an address shows only its own
    /// message; a name of five or more with an address passes.
    /// </summary>
    public static string CompletionMessage(string name, string address)
    {
        var lines = new List<string>(2);
        if (name.Length <= 4)
            lines.Add(NameTooShort);
        if (address.Length == 0)
            lines.Add(FillAddress);
        return string.Join("\n", lines);
    }

    /// <summary>The first failing check of the e-mail form, in the order the form reports them.</summary>
    public static string EmailFormMessage(string name, string username, string email, string mobile, string password)
    {
        if (password.Length < 7)
            return "Password must be 7 character above";
        if (mobile.Length < 6)
            return "Invalid Mobile Number";
        if (email.IndexOf('@') < 1)
            return "Invalid Email";
        if (username.Length == 0)
            return "Fill theUsername";
        if (name.Length == 0)
            return "Fill the Name";
        return "";
    }
}
