namespace Ludo.Client.Net;

/// <summary>
/// The transport behind <see cref="SocketIOController"/>. The base does nothing but keep the settings;
/// the frame hooks are called by the controller that owns it, on the main thread.
/// </summary>
public class BaseSocketIO
{
    protected SocketIOSettings settings = new();

    public virtual string? SocketID { get; set; }

    public virtual void Init(SocketIOSettings settings)
    {
        this.settings = settings;
    }

    public virtual void Connect()
    {
    }

    public virtual void Close()
    {
    }

    public virtual void Emit(string e)
    {
    }

    public virtual void Emit(string e, Action<string> action)
    {
    }

    public virtual void Emit(string e, string data)
    {
    }

    public virtual void Emit(string e, string data, Action<string> action)
    {
    }

    public virtual void On(string e, Action<SocketIOEvent> callback)
    {
    }

    public virtual void Off(string e, Action<SocketIOEvent> callback)
    {
    }

    /// <summary>Once per frame.</summary>
    public virtual void Update()
    {
    }

    public virtual void OnApplicationQuit()
    {
    }

    public virtual void OnDestroy()
    {
    }
}
