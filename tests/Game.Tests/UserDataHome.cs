using System.Runtime.CompilerServices;

namespace Delvers.Tests;

static class UserDataHome
{
    /// <summary>What the tests store (preferences, achievements, settings, logs) goes to a folder of this run, never the machine's user's.</summary>
    [ModuleInitializer]
    internal static void UseTemporaryHome()
    {
        string dir = Path.Combine(Path.GetTempPath(), "delvers-tests-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir);
    }
}
