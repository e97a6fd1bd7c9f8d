using Delvers.Net;

namespace Delvers.Desktop;

/// <summary>
/// Runs every scene a check may start, one after another in a fresh world, without a window for a number of frames,
/// and says for each how many discovery sockets it opened and how many discovery datagrams it sent beyond loopback.
/// Only the local-network lobby's own scene may open one, and nothing may send beyond loopback.
/// </summary>
internal static class DiscoveryAudit
{
    public static int Run(int frames)
    {
        Log.ToConsole = false;
        int bad = 0;
        foreach (var name in Host.SceneNames())
        {
            Delvers.Engine.Reset();
            Host.RegisterScenesAgain();
            int opened = LanSockets.Opened, beyond = LanSockets.SentBeyondLoopback;
            string note = "";
            try
            {
                Scenes.Load(name);
                var host = new HeadlessHost(1f / 60f);
                host.Run(frames);
            }
            catch (Exception e)
            {
                // a scene that needs the window stops here; what it opened until then still counts
                note = $" (stopped: {e.GetType().Name})";
            }
            opened = LanSockets.Opened - opened;
            beyond = LanSockets.SentBeyondLoopback - beyond;
            bool ok = beyond == 0 && (opened == 0 || name == LanLobbyScene.SceneName);
            if (!ok) bad++;
            Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {name}: discovery sockets opened {opened}, datagrams beyond loopback {beyond}{note}");
        }
        Delvers.Engine.Reset();
        Console.WriteLine(bad == 0 ? "discovery audit passed" : $"discovery audit FAILED in {bad} scene(s)");
        return bad == 0 ? 0 : 1;
    }
}
