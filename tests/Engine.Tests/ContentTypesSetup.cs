using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Wobblepath.Engine.Content;

/// <summary>Makes this assembly's own test components and settings known before anything here reads content.</summary>
internal static class ContentTypesSetup
{
#pragma warning disable CA2255 // registration has to come before any content is read, whichever code runs first
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        TypeRegistry.AddAssembly(typeof(ContentTypesSetup).Assembly);
        // enums are stored by name, as in the engine's and the game's own contexts
        TypeRegistry.AddJson(TestContentJson.Default);
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(Engine.Tests.Content.ProbeMode))]
internal partial class TestContentJson : JsonSerializerContext;
