using Tessera.Framework;

namespace Tessera;

/// <summary>
/// The update view. It registers for the update messages when created and records the latest stage; it shows
/// nothing yet and is closed by "UpdateEnd".
/// </summary>
[Engine.StoredName("Tessera.AppView")]
public sealed class AppView : View
{
    private static readonly string[] s_messages =
    [
        NotiConst.UPDATE_START, NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD,
        NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_END, NotiConst.UPDATE_BASE_VERSION, NotiConst.REQUEST_VERSION,
        NotiConst.REQUEST_VERSION_FAILED,
    ];

    /// <summary>Names of the messages received, in order.</summary>
    public List<string> Received { get; } = [];

    public bool Closed { get; private set; }

    public override void OnMessage(IMessage message)
    {
        Received.Add(message.Name);
        if (message.Name == NotiConst.UPDATE_END)
        {
            Closed = true;
        }
    }

    protected override void OnCreate()
    {
        facade.RemoveViewCommand(this, s_messages);
        facade.RegisterViewCommand(this, s_messages);
    }

    protected override void OnDestroy() => facade.RemoveViewCommand(this, s_messages);
}
