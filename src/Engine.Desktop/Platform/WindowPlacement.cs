using System.Text.Json;
using System.Text.Json.Serialization;

namespace Wobblepath.Engine.Desktop.Platform;

/// <summary>
/// Where the window was and how big, kept between sessions in a small file of its own beside the
/// save. Sizes are of the window as it was last windowed, so leaving fullscreen comes back to it.
/// </summary>
public sealed partial record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MaxSide = 8192;


    /// <summary>
    /// Reads the file; null when there is none. A file that cannot be read or makes no sense gives one
    /// warning naming it and null (the window opens as if there were none); it is replaced at the next save.
    /// </summary>
    public static WindowPlacement? Load(string path, Action<string>? warn = null)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > 4096) throw new InvalidDataException($"{info.Length} bytes is too long for a window's place");
            var p = JsonSerializer.Deserialize(File.ReadAllText(path), StoredJson.Default.Stored) ?? throw new InvalidDataException("it is empty");
            if (p.Width is not (>= 1 and <= MaxSide) || p.Height is not (>= 1 and <= MaxSide))
                throw new InvalidDataException($"a size of {p.Width} x {p.Height} is not from 1 to {MaxSide}");
            if (Math.Abs((long)p.X) > 100_000 || Math.Abs((long)p.Y) > 100_000)
                throw new InvalidDataException($"the position {p.X}, {p.Y} is off any screen");
            return new WindowPlacement(p.X, p.Y, p.Width, p.Height, p.Fullscreen);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException)
        {
            warn?.Invoke($"{path}: not a window placement ({OneLine(e.Message)}); the window opens at its default place and size");
            return null;
        }
    }

    /// <summary>Writes the file (through a temporary file, so a kill leaves the old or the new one); false with a warning when the disk refuses.</summary>
    public bool Save(string path, Action<string>? warn = null)
    {
        string tmp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            File.WriteAllText(tmp, JsonSerializer.Serialize(new Stored { X = X, Y = Y, Width = Width, Height = Height, Fullscreen = Fullscreen }, StoredJson.Default.Stored));
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"{path}: the window's place was not saved ({OneLine(e.Message)})");
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private static string OneLine(string s) => s.ReplaceLineEndings(" ");

    [JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
    [JsonSerializable(typeof(Stored))]
    private sealed partial class StoredJson : JsonSerializerContext;

    private sealed class Stored
    {
        [JsonRequired] public int X { get; set; }
        [JsonRequired] public int Y { get; set; }
        [JsonRequired] public int Width { get; set; }
        [JsonRequired] public int Height { get; set; }
        public bool Fullscreen { get; set; }
    }
}
