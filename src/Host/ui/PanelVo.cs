using Orvenkit.Engine;

namespace Tessarin;

/// <summary>One live panel: its asset path, its object, and whether it is a scene panel.</summary>
public sealed class PanelVo
{
    public PanelVo(string id, SceneObject panelGo, bool isScene)
    {
        this.id = id;
        this.panelGo = panelGo;
        this.isScene = isScene;
    }

    public string id { get; }
    public SceneObject panelGo { get; }
    public bool isScene { get; }
}
