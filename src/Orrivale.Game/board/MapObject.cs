using Orrivale.Engine;

namespace Orrivale.Game;

/// <summary>One map of the level scene: the parents its cells, pieces, effects and flying mission items live under.</summary>
public sealed class MapObject
{
    public MapObject(int index, SceneNode parent)
    {
        Node = parent.CreateChild($"Map{index}");
        m_tileParent = Node.CreateChild("Tiles");
        m_blockParent = Node.CreateChild("Blocks");
        m_particleParent = Node.CreateChild("Particles");
        m_missionParent = Node.CreateChild("Missions");
        m_mapSelector = new MapSelector(index, Node.CreateChild("MapSelector"));
    }

    public SceneNode Node { get; }
    public SceneNode m_tileParent;
    public SceneNode m_blockParent;
    public SceneNode m_particleParent;
    /// <summary>Frame shown only in the level editor.</summary>
    public MapSelector m_mapSelector;
    public SceneNode m_missionParent;
}

/// <summary>The editor's frame around a map.</summary>
public sealed class MapSelector
{
    public MapSelector(int mapIndex, SceneNode node)
    {
        m_mapIndex = mapIndex;
        Node = node;
        node.UserData = this;
        node.Active = false;
    }

    public int m_mapIndex;
    public SceneNode Node { get; }

    public void Show(bool show) => Node.Active = show;
}
