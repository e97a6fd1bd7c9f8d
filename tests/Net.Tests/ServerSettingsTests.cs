/*
 * Feeds JSON settings files to ServerOptions.Load and checks that a file is either taken with
 * nothing reported, or refused with one line that names it and leaves the defaults.
 */
using Delvers.RoomServer;
using Xunit;

namespace Delvers.Tests;

public class ServerSettingsTests
{
    [Theory]
    [InlineData("""{ "port": 0, "limits": { "maxCacheBytes": 4096, "maxSceneOwners": 9 } }""", null)]
    [InlineData("""{ "port": 0, "limits": { "maxCacheByte": 4096 } }""", "maxCacheByte")]
    [InlineData("""{ "prot": 1 }""", "prot")]
    [InlineData("""{ "limits": { "maxViewIdsPerPeer": 0 } }""", "limits.maxViewIdsPerPeer must be above 0")]
    [InlineData("""{ "limits": { "viewIdBlock": 500, "maxViewIdsPerPeer": 100 } }""", "at least one view id block")]
    [InlineData("""{ "port": 70000 }""", "port 70000")]
    [InlineData("""{ "linkTimeoutMs": 1500 }""", "linkTimeoutMs must be at least 2000")]
    [InlineData("""{ "port": """, "roomserver")]
    public void ASettingsFileIsTakenWholeOrRefusedWithOneLineNamingTheFile(string json, string? error)
    {
        // The Guid gives each row a file of its own, so one row can't read another's settings.
        var file = Path.Combine(Path.GetTempPath(), $"roomserver-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, json);
        try
        {
            var lines = new List<string>();
            var o = ServerOptions.Load(file, lines.Add);
            // A null error marks the row that must load.
            if (error == null)
            {
                Assert.Empty(lines);
                Assert.Equal((0, 4096, 9), (o.Port, o.Limits.MaxCacheBytes, o.Limits.MaxSceneOwners));
                // This limit is not in the file, so it keeps its default beside the two that are
                // set.
                Assert.Equal(new Delvers.Net.ServerSettings().MaxRoomPropertyBytes, o.Limits.MaxRoomPropertyBytes);
                return;
            }
            var line = Assert.Single(lines);
            Assert.Contains(file, line);
            Assert.Contains(error, line);
            // Some refused rows hold valid values too; none of them may stick.
            Assert.Equal(new ServerOptions().Port, o.Port);   // the defaults, whole
            Assert.Equal(new Delvers.Net.ServerSettings().MaxCacheBytes, o.Limits.MaxCacheBytes);
        }
        finally { File.Delete(file); }
    }
}
