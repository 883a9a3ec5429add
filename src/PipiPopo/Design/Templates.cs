/*
 * Pairs each screen's name with the function that builds it, and passes this same object to every
 * build, so that one screen can link to another's template, as the title's mode buttons do with
 * GameScene.
 */
using PipiPopo.Platform.Engine;
using PipiPopo.Screens;

namespace PipiPopo.Design;

/// <summary>The node templates of every screen, built once per boot so that they can refer to each other.</summary>
public sealed class Templates
{
    public Templates()
    {
        // The lambda reads the properties only when it runs, so GameScene can use ResultScene
        // although that is assigned later in this constructor.
        GameScene = new NodeTemplate("GameScene", s => GameSceneDesign.Build(s, this));
        StartScene = new NodeTemplate("StartScene", s => StartSceneDesign.Build(s, this));
        ResultScene = new NodeTemplate("ResultScene", s => ResultSceneDesign.Build(s, this));
        ClctScene = new NodeTemplate("ClctScene", s => ClctSceneDesign.Build(s, this));
        HowtoScene = new NodeTemplate("HowtoScene", s => HowtoSceneDesign.Build(s, this));
        CornerScene = new NodeTemplate(CornerMng.RootName, s => CornerDesign.Build(s, this));
    }

    public NodeTemplate GameScene { get; }
    public NodeTemplate StartScene { get; }
    public NodeTemplate ResultScene { get; }
    public NodeTemplate ClctScene { get; }
    public NodeTemplate HowtoScene { get; }
    /// <summary>The grown-ups' corner.</summary>
    public NodeTemplate CornerScene { get; }

    /// <summary>
    /// A new screen has to be listed here as well.
    /// </summary>
    public IEnumerable<NodeTemplate> All => [GameScene, StartScene, ResultScene, ClctScene, HowtoScene, CornerScene];
}
