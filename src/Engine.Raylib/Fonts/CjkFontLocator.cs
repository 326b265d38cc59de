using System.Diagnostics;

namespace Engine.Raylib.Fonts;

/// <summary>
/// Finds the CJK font file: an explicit path if given, else the places Debian's fonts-noto-cjk
/// installs to, else whatever fontconfig says holds the family.
/// </summary>
public static class CjkFontLocator
{
    public const string DefaultFamily = "Noto Sans CJK SC";

    public static readonly IReadOnlyList<string> KnownPaths =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
    ];

    public static string Locate(string? explicitPath = null, string family = DefaultFamily)
    {
        if (explicitPath is not null)
            return File.Exists(explicitPath)
                ? explicitPath
                : throw new FileNotFoundException($"CJK font not found at {explicitPath}", explicitPath);
        foreach (var path in KnownPaths)
            if (File.Exists(path))
                return path;
        return AskFontconfig(family)
            ?? throw new FileNotFoundException($"no CJK font: install fonts-noto-cjk (scripts/setup) or give the font path");
    }

    private static string? AskFontconfig(string family)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("--format=%{file}\n%{family}");
            start.ArgumentList.Add(family);
            using var process = Process.Start(start);
            if (process is null)
                return null;
            var lines = process.StandardOutput.ReadToEnd().Split('\n');
            process.WaitForExit();
            // fc-match always answers with something; only take it if it is the family we asked for.
            return lines.Length >= 2 && lines[1].Split(',').Contains(family) && File.Exists(lines[0]) ? lines[0] : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }
}
