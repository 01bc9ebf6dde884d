using CalmToybox.Platform.Diagnostics;

namespace CalmToybox.Platform.Core;

/// <summary>A registered scene: a name, its build index and the code that builds its objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex, Action<Engine> build)
    {
        Name = name;
        BuildIndex = buildIndex;
        Build = build;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Position in registration order, from 0.</summary>
    public int BuildIndex { get; }

    internal Action<Engine> Build { get; }
}

/// <summary>
/// The scenes of the game. A load replaces the current scene (except kept-alive objects) at the end of
/// the frame that asks for it; a second request in the same frame replaces the first.
/// </summary>
public sealed class SceneManager
{
    private readonly List<Scene> _scenes = [];
    private readonly GameLog _log;

    internal SceneManager(GameLog log) => _log = log;

    /// <summary>The scene running now, or null before the first load.</summary>
    public Scene? Active { get; internal set; }

    /// <summary>The load requested this frame, if any.</summary>
    public Scene? Pending { get; private set; }

    /// <summary>All registered scenes in build order.</summary>
    public IReadOnlyList<Scene> All => _scenes;

    /// <summary>Registers a scene under a name; its build index is the number of scenes registered before it.</summary>
    public Scene Register(string name, Action<Engine> build)
    {
        if (_scenes.Any(s => s.Name == name))
        {
            throw new InvalidOperationException($"scene \"{name}\" is registered twice");
        }

        var scene = new Scene(name, _scenes.Count, build);
        _scenes.Add(scene);
        return scene;
    }

    /// <summary>Asks for the scene with this name at the end of the frame; an unknown name is logged and ignored.</summary>
    public void Load(string name)
    {
        var scene = _scenes.FirstOrDefault(s => s.Name == name);
        if (scene is null)
        {
            _log.Line("scene not found: \"" + name + "\"; staying in the current scene");
            return;
        }

        Pending = scene;
    }

    /// <summary>Asks for the scene with this build index at the end of the frame; an unknown index is logged and ignored.</summary>
    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
        {
            _log.Line("scene not found: build index " + GameLog.Num(buildIndex) + "; staying in the current scene");
            return;
        }

        Pending = _scenes[buildIndex];
    }

    /// <summary>Asks to load the active scene again.</summary>
    public void Reload()
    {
        if (Active is not null)
        {
            Load(Active.BuildIndex);
        }
    }

    internal Scene? TakePending()
    {
        var p = Pending;
        Pending = null;
        return p;
    }

    internal Scene? Find(string name) => _scenes.FirstOrDefault(s => s.Name == name);
}
