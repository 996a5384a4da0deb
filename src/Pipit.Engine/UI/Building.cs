/*
 * Chains scene-building steps: At and Sized return the object they were given, Child returns the
 * new child, and the Add methods return the new component for further setup.
 */
using System.Numerics;
using Pipit.Engine.Resources;

namespace Pipit.Engine.UI;

/// <summary>Short verbs for scene builders: place an object and give it its look in one line.</summary>
public static class Building
{
    /// <summary>Interface pieces live under a canvas scaled by 0.01: one interface unit is 1/100 world unit, the view 1920 by 1080 units.</summary>
    public const float CanvasScale = 0.01f;

    public static SceneObject CreateCanvas(this Scene scene, string name = "Canvas")
    {
        var canvas = scene.CreateObject(name);
        // Shrinks x and y only, so the 1920 by 1080 size covers 19.2 by 10.8 world units while z
        // offsets of children keep their scale.
        canvas.Transform.LocalScale = new Vector3(CanvasScale, CanvasScale, 1);
        canvas.Transform.Size = new Vector2(1920, 1080);
        return canvas;
    }

    /// <summary>
    /// Sets the position relative to the parent; leaving out z resets it to 0.
    /// </summary>
    public static SceneObject At(this SceneObject obj, float x, float y, float z = 0)
    {
        obj.Transform.LocalPosition = new Vector3(x, y, z);
        return obj;
    }

    public static SceneObject Sized(this SceneObject obj, float width, float height)
    {
        obj.Transform.Size = new Vector2(width, height);
        return obj;
    }

    /// <summary>
    /// Without a width and height the size is zero, and a SpriteRenderer then draws at its
    /// picture's pixel size.
    /// </summary>
    public static SceneObject Child(this SceneObject parent, string name, float x = 0, float y = 0, float width = 0, float height = 0)
    {
        var child = parent.CreateChild(name, new Vector3(x, y, 0));
        child.Transform.Size = new Vector2(width, height);
        return child;
    }

    public static Image AddImage(this SceneObject obj, Sprite? sprite, Color? color = null, bool preserveAspect = true)
        => obj.AddComponent<Image>(i => { i.Sprite = sprite; i.Color = color ?? Color.White; i.PreserveAspect = preserveAspect; });

    /// <summary>
    /// Only a null font falls back to the world's bold one; an empty string is kept as given.
    /// </summary>
    public static TextLabel AddText(this SceneObject obj, string text, float fontSize, Color color, string? font = null, TextAlign align = TextAlign.Center)
        => obj.AddComponent<TextLabel>(t => { t.Text = text; t.FontSize = fontSize; t.Color = color; t.Font = font ?? obj.World.Fonts.Bold; t.Align = align; });

    /// <summary>
    /// The button is hit over the object's Size, so the object needs one to be clickable.
    /// </summary>
    public static Button AddButton(this SceneObject obj, Action onClick)
    {
        var b = obj.AddComponent<Button>();
        b.Clicked += onClick;
        return b;
    }

    public static void SetActiveAll(this IEnumerable<SceneObject> objects, bool active)
    {
        foreach (var o in objects) o.SetActive(active);
    }
}
