/*
 * Checks how the attribution settings are put together from environment variables and a JSON file,
 * and when they are complete enough to start the SDK. The environment is passed in as a function,
 * so the tests never touch the real variables of the process. Files are written to a temporary
 * directory that each test gets for itself. Reading and judging are separate: FromBuild throws on
 * a bad file but accepts missing values, and Problem then tells which value prevents the start.
 */
using Integration;
using Wobblepath.Engine.Content;

namespace Game.Tests.Spine;

/// <summary>Where the build's three attribution values come from, what a bad settings file says, and when the SDK may start.</summary>
public sealed class AttributionSettingsTests : IDisposable
{
    /// <summary>
    /// Well formed by the rule tested below: 10 letters, 10 digits and 2 letters make 22
    /// characters.
    /// </summary>
    private const string Key = "abcdefghij0123456789XY";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wobble-attr-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The runner makes a new instance for each test case, so each has its own directory and
    /// Dispose removes it afterwards.
    /// </summary>
    public AttributionSettingsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A directory that cannot be removed because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string Write(string name, string text, bool bom = false)
    {
        var path = Path.Combine(dir, name);
        // The text is written as bytes, so the mark is there only when asked for: U+FEFF becomes
        // EF BB BF in front.
        File.WriteAllBytes(path, [.. (bom ? "\uFEFF"u8.ToArray() : []), .. System.Text.Encoding.UTF8.GetBytes(text)]);
        return path;
    }

    /// <summary>
    /// Stands in for the environment. For an unknown name the default tuple is returned, whose
    /// Value is null, just as for an unset variable; an empty string stays empty.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// Other is a number on purpose: only the three known names have to be strings.
    /// </summary>
    private const string FullFile = """{ "AttributionDevKey": "fileKey", "AttributionAppId": "file.app", "AttributionReceiver": "FileReceiver", "Other": 3 }""";

    [Fact]
    public void EachValueComesFromItsVariableElseFromTheFileWhoseBomIsSkipped()
    {
        var path = Write("settings.json", FullFile, bom: true);
        var s = AttributionSettings.FromBuild(Env(("WOBBLEPATH_ATTRIBUTION_APP_ID", "env.app"), ("WOBBLEPATH_ATTRIBUTION_RECEIVER", "")), path);
        // an empty variable counts as not set
        Assert.Equal(("fileKey", "env.app", "FileReceiver"), (s.DeveloperKey, s.AppId, s.CallbackObjectName));

        // The opposite mix to the one above: the two values that came from the file now come from
        // variables, and the app identifier falls back to the file.
        s = AttributionSettings.FromBuild(Env(("WOBBLEPATH_ATTRIBUTION_DEV_KEY", "envKey"), ("WOBBLEPATH_ATTRIBUTION_RECEIVER", "EnvReceiver")), path);
        Assert.Equal(("envKey", "file.app", "EnvReceiver"), (s.DeveloperKey, s.AppId, s.CallbackObjectName));
    }

    [Fact]
    public void TheFileIsNamedByTheArgumentElseByItsVariableAndMayBeMissing()
    {
        var named = Write("named.json", FullFile);
        var other = Write("other.json", """{ "AttributionDevKey": "otherKey" }""");
        // Both sources name a file here, and the argument wins.
        Assert.Equal("fileKey", AttributionSettings.FromBuild(Env(("WOBBLEPATH_BUILD_SETTINGS", other)), named).DeveloperKey);
        Assert.Equal("otherKey", AttributionSettings.FromBuild(Env(("WOBBLEPATH_BUILD_SETTINGS", other))).DeveloperKey);

        // A path from the variable that leads to no file is not an error; the values that only the
        // file could give stay null.
        var none = AttributionSettings.FromBuild(Env(("WOBBLEPATH_BUILD_SETTINGS", Path.Combine(dir, "absent.json")), ("WOBBLEPATH_ATTRIBUTION_APP_ID", "env.app")));
        Assert.Equal((null, "env.app", null), (none.DeveloperKey, none.AppId, none.CallbackObjectName));

        // named nowhere: the file beside the program, which the tests' build has not
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "build-settings.json")));
        Assert.Equal("envKey", AttributionSettings.FromBuild(Env(("WOBBLEPATH_ATTRIBUTION_DEV_KEY", "envKey"))).DeveloperKey);
    }

    /// <summary>
    /// Each text is paired with a part of its message. The last two are broken JSON, one with a
    /// trailing comma and one that stops after a line break, where the parser's position must still
    /// fit in a one-line message.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "[1, 2]", "its top level is Array, not an object" },
        { "\"text\"", "its top level is String, not an object" },
        { """{ "AttributionAppId": 5 }""", "\"AttributionAppId\" is Number, not a string" },
        { """{ "AttributionDevKey": true }""", "\"AttributionDevKey\" is True, not a string" },
        { """{ "AttributionReceiver": null }""", "\"AttributionReceiver\" is Null, not a string" },
        { """{ "AttributionDevKey": "a", }""", "not valid JSON (" },
        { "{\n\"AttributionDevKey\":\n", "not valid JSON (" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadSettingsFileIsOneContentErrorNamingIt(string text, string problem)
    {
        var path = Write("bad.json", text);
        var e = Assert.Throws<ContentException>(() => AttributionSettings.FromBuild(Env(), path));
        // The full path is in the prefix, so the reader knows which file was used whichever way it
        // was named.
        Assert.StartsWith($"build settings {path}: ", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void ASettingsPathThatIsNoFileOrTooLargeIsRefusedNamingIt()
    {
        // The text around the filler takes 13 bytes, so the file is 13 bytes over the cap. Its
        // JSON is valid, which leaves the size as the only ground for refusal.
        var big = Write("big.json", "{\"Other\": \"" + new string('x', (int)AttributionSettings.MaxFileBytes) + "\"}");
        var e = Assert.Throws<ContentException>(() => AttributionSettings.FromBuild(Env(), big));
        Assert.StartsWith($"build settings {big}: ", e.Message);

        // A directory exists but cannot be read as a file; it must end in the same kind of error
        // and not in a bare system exception.
        var e2 = Assert.Throws<ContentException>(() => AttributionSettings.FromBuild(Env(), dir));
        Assert.StartsWith($"build settings {dir}: ", e2.Message);

        // just under the cap is read
        var fits = Write("fits.json", "{\"AttributionAppId\": \"" + new string('x', (int)AttributionSettings.MaxFileBytes - 24) + "\"}");
        // The text around the filler is 24 bytes, so the file has exactly the permitted size: the
        // cap itself is still accepted.
        Assert.Equal(AttributionSettings.MaxFileBytes, new FileInfo(fits).Length);
        Assert.NotNull(AttributionSettings.FromBuild(Env(), fits).AppId);
    }

    /// <summary>
    /// Each row spoils one value and leaves the others usable. The bad keys have 21 characters, 23,
    /// and twice 22 with one that is not allowed: a hyphen, and an accented letter, which shows
    /// that only ASCII letters count. The last row is complete and expects null.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?> Problems => new()
    {
        { null, "app", "Receiver", "no developer key is configured" },
        { "", "app", "Receiver", "no developer key is configured" },
        { "abcdefghij0123456789X", "app", "Receiver", "the developer key is not a 22-character alphanumeric token" },
        { "abcdefghij0123456789XYZ", "app", "Receiver", "the developer key is not a 22-character alphanumeric token" },
        { "abcdefghij0123456789X-", "app", "Receiver", "the developer key is not a 22-character alphanumeric token" },
        { "abcdefghij0123456789Xé", "app", "Receiver", "the developer key is not a 22-character alphanumeric token" },
        { Key, null, "Receiver", "no app identifier is configured" },
        { Key, "", "Receiver", "no app identifier is configured" },
        { Key, "app", null, "no callback receiver name is configured" },
        { Key, "app", "", "no callback receiver name is configured" },
        { Key, "app", "Receiver", null },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void TheSdkStartsOnlyWithAWellFormedKeyAnAppAndAReceiver(string? key, string? app, string? receiver, string? problem)
    {
        // Null from Problem means that the SDK may start; otherwise the text is compared in full.
        Assert.Equal(problem, new AttributionSettings { DeveloperKey = key, AppId = app, CallbackObjectName = receiver }.Problem());
    }

    [Fact]
    public void TheOfflineSdkRemembersOnlyWhichCallsWereMade()
    {
        var sdk = new OfflineAttributionSdk();
        Assert.False(sdk.Started);
        sdk.SetAppId("app");
        sdk.Start(Key, "Receiver");
        Assert.True(sdk.Started);
        // The list holds the names of the calls in order and none of their arguments, so the key
        // passed to Start does not appear in it.
        Assert.Equal(["SetAppId", "Start"], sdk.Calls);
    }
}
