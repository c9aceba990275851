using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

public static partial class MultiLanguageUtil
{
    /// <summary>
    /// Translates the labels of <paramref name="go"/>, a new instance of the template at
    /// <paramref name="path"/>: each label whose node path (the template's name first, then the
    /// names down from the instance) has an entry in that template's section takes the entry's
    /// text, "\n" written as two characters becoming a line break. Multi-language sprites pick
    /// their variant for the language. Returns <paramref name="go"/>.
    /// </summary>
    public static SceneObject? ChangeSceneObjectLanuage(string path, SceneObject? go, string language)
    {
        if (go is null || !go.IsAlive) return go;
        string templatePath = WithoutExtension(LanguageEnvironment.RealAssetPath(path ?? ""));
        var section = FindLableInfoByPath(templatePath, language);
        if (section.Count > 0)
        {
            string templateName = templatePath[(templatePath.LastIndexOf('/') + 1)..];
            foreach (var label in go.GetComponentsInChildren<Label>(true))
            {
                // The path is taken from the instance down, so an instance already placed under a
                // parent finds its entries just as a free one does.
                string nodePath = NodePathBelow(go, label.SceneObject, templateName);
                if (section.TryGetValue(nodePath, out var text)) label.Text = text.Replace("\\n", "\n");
            }
        }
        bool sprites = false;
        foreach (var sprite in go.GetComponentsInChildren<SpriteWidget>(true))
        {
            if (!sprite.MultiLanguage) continue;
            sprites = true;
            sprite.MarkChanged();
        }
        if (sprites && IsValidCode(language)) UILanguage.Current = language;
        return go;
    }

    private static string NodePathBelow(SceneObject top, SceneObject node, string topName)
    {
        var names = new List<string>();
        for (var o = node; o is not null && !ReferenceEquals(o, top); o = o.Parent) names.Add(o.Name);
        names.Add(topName);
        names.Reverse();
        return string.Join("/", names);
    }

    private static string WithoutExtension(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash + 1 ? path[..dot] : path;
    }
}
