namespace Engine;

/// <summary>Scene content: builds the objects of a scene into a world.</summary>
public interface IScene
{
    /// <summary>The scene's name.</summary>
    string Name { get; }

    /// <summary>Creates the scene's objects and templates. Callbacks wait until every object exists.</summary>
    void Build(World world);
}
