/*
 * Builds scene objects that carry panel, sprite or label widgets. Each widget method gets its
 * object from Object, which falls back to the root when the parent is null, then adds and fills in
 * one component. Sprites share the one atlas, while a label takes the font its caller passes.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Orvenkit.Desktop.Demos;

/// <summary>Makes the widgets demo's objects on the UI layer under its root.</summary>
internal sealed class Builder(GameEngine engine, SceneObject root, Atlas atlas)
{
    public GameEngine Engine => engine;

    public SceneObject Object(string name, SceneObject? parent, Vector2 at)
    {
        var o = new SceneObject(engine, name, parent ?? root) { Layer = UILayers.UI };
        o.Transform.LocalPosition = new Vector3(at, 0);
        return o;
    }

    /// <summary>A panel; with a clip its object sits at the clip's centre and the clip is local to it.</summary>
    public Panel Panel(string name, int depth, SceneObject? parent, Vector4? clip, PanelClipping clipping)
    {
        var at = clip is { } c ? new Vector2(c.X, c.Y) : Vector2.Zero;
        // The clip centre is in design space but Object sets a local position, so the parent's
        // position comes off: centre (-320, 150) under a parent at (-420, 150) gives (100, 0).
        // Without a clip this cancels the parent's offset.
        if (parent is not null) at -= new Vector2(parent.Transform.Position.X, parent.Transform.Position.Y);
        var p = Object(name, parent, at).AddComponent<Panel>();
        p.Depth = depth;
        if (clip is { } r)
        {
            p.Clipping = clipping;
            p.ClipRegion = new Vector4(0, 0, r.Z, r.W);
        }
        return p;
    }

    public SpriteWidget Sprite(string name, string sprite, int depth, SceneObject parent, Vector2 at, Vector2 size)
    {
        var w = Object(name, parent, at).AddComponent<SpriteWidget>();
        w.Atlas = atlas;
        w.SpriteName = sprite;
        w.Depth = depth;
        w.Width = (int)size.X;
        w.Height = (int)size.Y;
        return w;
    }

    /// <summary>
    /// The rect holds centre X, Y, then width and height, whose fractions are dropped.
    /// </summary>
    public Label Label(string name, Font font, int size, SceneObject parent, Vector4 rect)
    {
        var l = Object(name, parent, new Vector2(rect.X, rect.Y)).AddComponent<Label>();
        l.Font = font;
        l.FontSize = size;
        l.Width = (int)rect.Z;
        l.Height = (int)rect.W;
        l.Overflow = LabelOverflow.ShrinkContent;
        l.Alignment = TextAlignment.Center;
        return l;
    }

    /// <summary>
    /// Returns null after logging when loading fails, so check before calling Label.
    /// </summary>
    public Font? LoadFont(string path, string name)
    {
        var font = Font.Load(path, name);
        if (font is null) EngineLog.Error($"widgets demo: font {path} is missing; its label is left out");
        return font;
    }
}
