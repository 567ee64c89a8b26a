using Wobblepath.Engine.Scenes;

namespace Wobblepath.Engine.Content;

/// <summary>Instantiating stored trees and cloning live ones.</summary>
public static class Templates
{
    /// <summary>Builds the template's tree in the scene. Creation hooks run when the caller's creation batch ends (or at once without one).</summary>
    public static SceneObject Build(Scene scene, TemplateAsset template, Transform? parent, ContentLibrary content)
    {
        using (scene.DeferCreation())
            return new TreeBuilder(scene, content.Options, template.ContentPath ?? template.Root.Name).Build(template.Root, parent);
    }

    /// <summary>Copies an object tree: references inside the tree point at the copies, references outside keep their targets.</summary>
    public static SceneObject Clone(SceneObject source, Transform? parent, ContentLibrary content)
    {
        var node = new TreeSnapshot(forSaving: false, content.Options).Capture(source);
        var scene = source.Scene;
        using (scene.DeferCreation())
            return new TreeBuilder(scene, content.Options, source.Path, checkContent: false).Build(node, parent);
    }

    /// <summary>Builds every root object of a scene document into the (not yet started) scene.</summary>
    public static void BuildScene(Scene scene, SceneDocument doc, ContentLibrary content)
    {
        foreach (var (k, v) in doc.Settings) scene.Settings[k] = v;
        using (scene.DeferCreation())
            new TreeBuilder(scene, content.Options, doc.ContentPath ?? doc.Name).BuildAll(doc.Objects);
    }
}
