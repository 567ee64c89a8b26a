using System.Diagnostics;

namespace Wobblepath.Engine.Desktop.Fonts;

/// <summary>A font file and the face inside it.</summary>
public readonly record struct FaceLocation(string Path, int Index)
{
    /// <summary>Parses "path" or "path#index".</summary>
    public static FaceLocation Parse(string s)
    {
        int hash = s.LastIndexOf('#');
        if (hash > 0 && int.TryParse(s.AsSpan(hash + 1), out var i)) return new FaceLocation(s[..hash], i);
        return new FaceLocation(s, 0);
    }

    public override string ToString() => Index == 0 ? Path : $"{Path}#{Index}";
}

/// <summary>
/// Finds the faces to draw text with: those the program was given first (paths with an optional
/// '#face'), then fontconfig's choice for Latin text and its ordered list for Chinese.
/// </summary>
public static class FontDiscovery
{
    public static List<FaceLocation> Find(IEnumerable<string>? configured = null, bool useFontconfig = true)
    {
        var list = new List<FaceLocation>();
        void Add(FaceLocation f)
        {
            if (File.Exists(f.Path) && !list.Contains(f)) list.Add(f);
        }

        foreach (var s in configured ?? [])
            if (!string.IsNullOrWhiteSpace(s)) Add(FaceLocation.Parse(s.Trim()));

        if (useFontconfig)
        {
            foreach (var f in FcMatch(false, "sans-serif:style=Bold")) Add(f);
            foreach (var f in FcMatch(true, "sans-serif:lang=zh-cn").Take(12)) Add(f);
        }
        return list;
    }

    /// <summary>Runs fc-match; nothing when fontconfig is missing.</summary>
    public static IEnumerable<FaceLocation> FcMatch(bool sorted, string pattern)
    {
        var psi = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (sorted) psi.ArgumentList.Add("-s");
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}|%{index}\n");
        psi.ArgumentList.Add(pattern);
        string output;
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return [];
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return [];
        }
        var result = new List<FaceLocation>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('|');
            if (parts.Length == 2 && int.TryParse(parts[1], out var idx)) result.Add(new FaceLocation(parts[0], idx));
        }
        return result;
    }
}
