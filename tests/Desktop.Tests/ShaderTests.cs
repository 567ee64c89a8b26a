/*
 * Damages a temporary copy of the shader folder in one way per row of data, then checks that
 * loading from it fails with a one-line ContentException naming the culprit. A row holds a label,
 * a small text command and the fragments the message must contain. The test copies the real shader
 * files, carries out the command on the copy, and asks a ShaderLibrary for a shader through the
 * shared window fixture.
 */
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Desktop.Rendering;

namespace Desktop.Tests;

[Collection("window")]
public sealed class ShaderTests(WindowFixture fx)
{
    public static TheoryData<string, string, string[]> Faults => new()
    {
        { "list missing", "delete shaders.json", ["shaders.json", "missing"] },
        { "list not JSON", "write shaders.json {\"shaders\": {", ["shaders.json", "not a valid shader list"] },
        { "list of the wrong kind", "write shaders.json {\"shaders\": [1, 2]}", ["shaders.json", "not a valid shader list"] },
        { "no shaders", "write shaders.json {\"shaders\": {}}", ["shaders.json", "names no shader"] },
        { "source missing", "delete lit.frag", ["shaders.json", "\"fragment\" of shader \"Lit\"", "lit.frag"] },
        { "source outside the folder", "write shaders.json {\"shaders\": {\"Lit\": {\"vertex\": \"../x.vert\", \"fragment\": \"lit.frag\"}}}", ["shaders.json", "\"vertex\" of shader \"Lit\""] },
        { "include missing", "delete common.glsl", ["shaders.json", "\"include\"", "common.glsl"] },
        { "does not compile", "break lit.frag", ["lit.frag", "shader \"Lit\" does not compile", "rror"] },
        { "misnamed", "ask Lighting", ["shaders.json", "no shader named \"Lighting\""] },
        { "value keyword not a name", "write shaders.json {\"valueKeywords\": {\"CUSTOM_LUT\": \"_Custom Lut\"}, \"shaders\": {\"Lit\": {\"vertex\": \"lit.vert\", \"fragment\": \"lit.frag\"}}}",
            ["shaders.json", "\"valueKeywords\" maps \"CUSTOM_LUT\" to \"_Custom Lut\""] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void EveryShaderFaultIsOneContentMessage(string name, string fault, string[] expected)
    {
        // The label only tells the rows apart in test output; the discard counts as using it.
        _ = name;
        var dir = Path.Combine(Path.GetTempPath(), "wobble-shaders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var f in Directory.GetFiles(ShaderLibrary.DirectoryIn(WindowFixture.Resources)))
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            // At most three parts, so the JSON keeps its spaces: "write shaders.json {"shaders":
            // [1, 2]}" gives the verb, the file name and the whole text.
            var parts = fault.Split(' ', 3);
            string ask = "Lit";
            switch (parts[0])
            {
                case "delete": File.Delete(Path.Combine(dir, parts[1])); break;
                case "write": File.WriteAllText(Path.Combine(dir, parts[1]), parts[2]); break;
                case "break": File.AppendAllText(Path.Combine(dir, parts[1]), "\nvoid broken() { this is not glsl }\n"); break;
                case "ask": ask = parts[1]; break;
            }
            // The exception is caught inside the delegate and returned as a value, whether the
            // constructor or Get throws it.
            var e = fx.Run(() => Record.Exception(() =>
            {
                fx.RequireWindow();
                using var shaders = new ShaderLibrary(dir);
                shaders.Get(ask, null);
            }));
            // IsType wants exactly this type, so null, meaning nothing was thrown, fails too.
            var ce = Assert.IsType<ContentException>(e);
            Assert.DoesNotContain('\n', ce.Message);
            // The comparison is case-sensitive, so "rror" accepts both "Error" and "error".
            foreach (var x in expected) Assert.Contains(x, ce.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
