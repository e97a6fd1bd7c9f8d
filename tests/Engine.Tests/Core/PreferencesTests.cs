/*
 * Checks what Preferences returns, logs and writes when its file is broken, missing or replaced,
 * and that UserData replaces whole files. Each test points UserData at its own TempDir and calls
 * Engine.Reset to forget earlier reads before it touches Preferences. The directory is shared
 * static state, so the finally block must undo it with UseDirectory(null) even when an assertion
 * fails.
 */
using Xunit;

namespace Delvers.Tests;

public class PreferencesTests
{
    [Fact]
    public void CorruptFileGivesDefaultsAndALogLineAndStaysUntilTheNextWrite()
    {
        using var dir = new TempDir();
        UserData.UseDirectory(dir.Path);
        try
        {
            Engine.Reset();
            // Made after the reset, because Engine.Reset drops log listeners.
            var logs = new LogCapture();
            string path = dir.File(Preferences.FileName);
            // Two closing braces are missing. The readable 7 must not leak out, so the lookup
            // below gives its default of 5.
            const string broken = "{ \"ints\": { \"volume\": 7 ";
            File.WriteAllText(path, broken);

            Assert.Equal(5, Preferences.GetInt("volume", 5));
            Assert.Equal("none", Preferences.GetString("name", "none"));
            Assert.False(Preferences.HasKey("volume"));
            // Three lookups share one line: the fault is reported once, not per call.
            Assert.Single(logs.lines);
            Assert.Equal(LogLevel.Warning, logs.lines[0].level);
            Assert.Equal(broken, File.ReadAllText(path));

            Preferences.SetInt("volume", 3);
            Preferences.SetFloat("gamma", 1.25f);
            Preferences.SetString("name", "Ünïcode, \"quoted\"");
            Assert.NotEqual(broken, File.ReadAllText(path));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));

            Engine.Reset();   // forget what was read: the next access reads the file again
            Assert.Equal(3, Preferences.GetInt("volume"));
            Assert.Equal(1.25f, Preferences.GetFloat("gamma"));
            Assert.Equal("Ünïcode, \"quoted\"", Preferences.GetString("name"));
        }
        finally { UserData.UseDirectory(null); }
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"ints\": { \"a\": \"text\" } }")]
    [InlineData("{ \"ints\": { \"a\": null } }")]
    public void EveryKindOfBrokenFileGivesDefaults(string text)
    {
        using var dir = new TempDir();
        UserData.UseDirectory(dir.Path);
        try
        {
            Engine.Reset();
            var logs = new LogCapture();
            File.WriteAllText(dir.File(Preferences.FileName), text);
            Assert.Equal(-1, Preferences.GetInt("a", -1));
            // The fault may sit in the ints part alone, yet floats fall back to defaults too,
            // without a second line.
            Assert.Equal(-1f, Preferences.GetFloat("a", -1f));
            Assert.Single(logs.lines);
        }
        finally { UserData.UseDirectory(null); }
    }

    [Fact]
    public void MissingFileGivesDefaultsWithALineAndAtomicWritesReplaceWholeFiles()
    {
        using var dir = new TempDir();
        UserData.UseDirectory(dir.Path);
        try
        {
            Engine.Reset();
            var logs = new LogCapture();
            Assert.Equal(2, Preferences.GetInt("x", 2));
            Assert.Equal(2, Preferences.GetInt("x", 2));
            Assert.Single(logs.lines);
            // Reading a missing file must not create it.
            Assert.False(File.Exists(dir.File(Preferences.FileName)));

            string target = dir.File("sub/settings.json");
            Assert.True(UserData.WriteAllTextAtomic(target, "first, and longer"));
            // The second text is shorter on purpose: written over the first without truncating, it
            // would leave "second and longer".
            Assert.True(UserData.WriteAllTextAtomic(target, "second"));
            Assert.Equal("second", File.ReadAllText(target));
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!, "*.tmp"));
            Assert.Equal(Path.Combine(dir.Path, "x.json"), UserData.PathOf("x.json"));
        }
        finally { UserData.UseDirectory(null); }
    }
}
