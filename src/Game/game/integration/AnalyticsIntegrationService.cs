using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using Wobblepath.Engine.Content;
using Wobblepath.Engine.Core;
using Wobblepath.Engine.Storage;
using Wobblepath.Engine.Scenes;

namespace Integration
{
    /// <summary>The install-attribution SDK as the game sees it.</summary>
    public interface IAttributionSdk
    {
        void SetDeveloperKey(string developerKey);
        void SetAppId(string appId);
        void Start(string developerKey, string callbackObjectName);
    }

    /// <summary>The desktop build's SDK: sends nothing, only remembers which calls were made (never their values).</summary>
    public sealed class OfflineAttributionSdk : IAttributionSdk
    {
        private readonly List<string> calls = new();

        public IReadOnlyList<string> Calls => calls;
        public bool Started { get; private set; }

        public void SetDeveloperKey(string developerKey) => calls.Add(nameof(SetDeveloperKey));
        public void SetAppId(string appId) => calls.Add(nameof(SetAppId));

        public void Start(string developerKey, string callbackObjectName)
        {
            calls.Add(nameof(Start));
            Started = true;
        }
    }

    /// <summary>
    /// The three values supplied with the build. Read from the environment
    /// (WOBBLEPATH_ATTRIBUTION_DEV_KEY, WOBBLEPATH_ATTRIBUTION_APP_ID, WOBBLEPATH_ATTRIBUTION_RECEIVER)
    /// or from a JSON file named by WOBBLEPATH_BUILD_SETTINGS, else "build-settings.json" beside the
    /// program, with the properties "AttributionDevKey", "AttributionAppId", "AttributionReceiver".
    /// Values are secrets: nothing here prints them.
    /// </summary>
    public sealed class AttributionSettings
    {
        public string? DeveloperKey { get; init; }
        public string? AppId { get; init; }
        public string? CallbackObjectName { get; init; }

        public static AttributionSettings FromBuild(Func<string, string?>? environment = null, string? settingsFile = null)
        {
            environment ??= Environment.GetEnvironmentVariable;
            Dictionary<string, string?> file = new();
            var path = settingsFile ?? environment("WOBBLEPATH_BUILD_SETTINGS") ?? Path.Combine(AppContext.BaseDirectory, "build-settings.json");
            // no file: the values come from the environment alone; anything at the path is read or refused
            if (RegularFile.Exists(path)) file = ReadFile(path);
            string? Pick(string env, string key) => environment(env) is { Length: > 0 } v ? v : file.GetValueOrDefault(key);
            return new AttributionSettings
            {
                DeveloperKey = Pick("WOBBLEPATH_ATTRIBUTION_DEV_KEY", "AttributionDevKey"),
                AppId = Pick("WOBBLEPATH_ATTRIBUTION_APP_ID", "AttributionAppId"),
                CallbackObjectName = Pick("WOBBLEPATH_ATTRIBUTION_RECEIVER", "AttributionReceiver"),
            };
        }

        /// <summary>The largest build settings file read: it holds three short strings.</summary>
        public const long MaxFileBytes = 64 * 1024;

        private static readonly string[] Properties = ["AttributionDevKey", "AttributionAppId", "AttributionReceiver"];

        /// <summary>
        /// The file's string properties. Anything wrong with it (not a regular file under the cap, not a JSON
        /// object, one of our properties not a string) is bad content naming the file: a build shipped with
        /// broken settings should fail where it is made, not run without attribution.
        /// </summary>
        private static Dictionary<string, string?> ReadFile(string path)
        {
            var file = new Dictionary<string, string?>();
            byte[] bytes;
            try { bytes = RegularFile.ReadAll(path, MaxFileBytes); }
            catch (UnreadableFileException e) { throw new ContentException($"build settings {e.Message}", e); }
            try
            {
                using var doc = JsonDocument.Parse(bytes.AsMemory(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new ContentException($"build settings {path}: its top level is {doc.RootElement.ValueKind}, not an object");
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String) file[p.Name] = p.Value.GetString();
                    else if (Properties.Contains(p.Name)) throw new ContentException($"build settings {path}: \"{p.Name}\" is {p.Value.ValueKind}, not a string");
                }
            }
            catch (JsonException e)
            {
                throw new ContentException($"build settings {path}: not valid JSON ({e.Message.ReplaceLineEndings(" ")})", e);
            }
            return file;
        }

        /// <summary>Why the SDK cannot start, or null when it can. Never includes a value.</summary>
        public string? Problem()
        {
            if (string.IsNullOrEmpty(DeveloperKey)) return "no developer key is configured";
            if (DeveloperKey.Length != 22 || !DeveloperKey.All(char.IsAsciiLetterOrDigit)) return "the developer key is not a 22-character alphanumeric token";
            if (string.IsNullOrEmpty(AppId)) return "no app identifier is configured";
            if (string.IsNullOrEmpty(CallbackObjectName)) return "no callback receiver name is configured";
            return null;
        }
    }

    /// <summary>Starts the attribution SDK when created.</summary>
    public class AnalyticsIntegrationService : Component
    {
        /// <summary>The SDK used; the desktop build has only the offline one.</summary>
        public static IAttributionSdk Sdk { get; set; } = new OfflineAttributionSdk();

        /// <summary>Where the build settings come from; tests replace it.</summary>
        public static Func<AttributionSettings> Settings { get; set; } = () => AttributionSettings.FromBuild();

        protected override void OnCreated()
        {
            var settings = Settings();
            var problem = settings.Problem();
            if (problem != null)
            {
                EngineLog.Once($"attribution SDK not started: {problem}");
                return;
            }
            Sdk.SetDeveloperKey(settings.DeveloperKey!);
            Sdk.SetAppId(settings.AppId!);
            Sdk.Start(settings.DeveloperKey!, settings.CallbackObjectName!);
        }
    }
}
