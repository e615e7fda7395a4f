namespace Orrivale.Game;

/// <summary>The play log to the game server; the reply is not looked at.</summary>
public sealed class ServerPlayLog(VxWWW www) : IPlayLogSender
{
    public void Send(PlayLogEntry entry) => www.SendPostJson(PlayLogEntry.Path, entry.ToJson(), _ => { });
}
