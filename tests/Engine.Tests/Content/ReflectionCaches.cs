using System.Collections;
using System.Reflection;

namespace Engine.Tests.Content;

/// <summary>
/// The content code keeps what it learns of a type by reflection (its stored fields, its required
/// references) for the life of the process. Tests of those rules forget it first, so each test sees
/// the rules worked out afresh instead of what an earlier test left behind.
/// </summary>
internal static class ReflectionCaches
{
    public static void Forget()
    {
        var engine = typeof(Wobblepath.Engine.Content.ContentLibrary).Assembly;
        foreach (var (type, field) in new[] { ("Wobblepath.Engine.Content.FieldCodec", "componentFields"), ("Wobblepath.Engine.Content.FieldCodec", "settingsFields"),
                     ("Wobblepath.Engine.Content.RequiredReferences", "required") })
        {
            if (engine.GetType(type)?.GetField(field, BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) is not IDictionary cache) continue;
            lock (cache) cache.Clear();
        }
    }
}
