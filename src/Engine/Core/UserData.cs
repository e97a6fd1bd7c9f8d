namespace Delvers;

/// <summary>The per-user data directory ($XDG_DATA_HOME or ~/.local/share, then "Delvers") and safe file writes in it.</summary>
public static class UserData
{
    static string? overrideDirectory;

    public static string Directory
    {
        get
        {
            if (overrideDirectory != null) return overrideDirectory;
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, "Delvers");
        }
    }

    /// <summary>For tests and tools: puts the data directory elsewhere.</summary>
    public static void UseDirectory(string? directory) => overrideDirectory = directory;

    public static string PathOf(string fileName) => Path.Combine(Directory, fileName);

    /// <summary>Writes to a temporary name and renames it over the file, so a crash never leaves half a file.</summary>
    public static bool WriteAllTextAtomic(string path, string text)
    {
        string tmp = path + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) System.IO.Directory.CreateDirectory(dir);
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write {path}: {e.Message}");
            try { File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }

    /// <summary>The file's text, or null when it is missing or unreadable (unreadable is logged).</summary>
    public static string? ReadAllText(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read {path}: {e.Message}");
            return null;
        }
    }
}
