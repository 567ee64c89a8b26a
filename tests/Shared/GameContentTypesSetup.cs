using System.Runtime.CompilerServices;
using Wobblepath.Engine.Content;

/// <summary>Makes the game's content types known before anything in a test assembly that plays the game reads content (linked into each such test project).</summary>
internal static class ContentTypesSetup
{
#pragma warning disable CA2255 // registration has to come before any content is read, whichever code runs first
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Dependencies.Core.Content.GameContentTypes.Register();
        // this assembly's own test components and settings, by reflection
        TypeRegistry.AddAssembly(typeof(ContentTypesSetup).Assembly);
    }
}
