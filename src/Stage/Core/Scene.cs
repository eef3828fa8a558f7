using System;
using System.Collections.Generic;

namespace Stage.Core;

/// <summary>A loaded scene: its index, name and root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    internal Scene(int index, string name)
    {
        Index = index;
        Name = name;
    }

    public int Index { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public override string ToString() => $"{Name} ({Index})";
}

/// <summary>
/// Scenes are built in code and loaded by index. A load is queued to the end of the frame; the last
/// request of a frame wins. Order of a load: the old scene's roots are destroyed, <see cref="ActiveSceneChanged"/>
/// fires, the new scene is built, <see cref="SceneLoaded"/> fires; first-frame hooks run on the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly SortedDictionary<int, (string Name, Action<Scene> Build)> _scenes = new();
    private int? _pending;

    internal SceneManager(Engine engine) => _engine = engine;

    public Scene? ActiveScene { get; private set; }

    /// <summary>True from a load request until the new scene has loaded.</summary>
    public bool IsLoading => _pending.HasValue || _building;
    private bool _building;

    public int? PendingSceneIndex => _pending;

    public event Action<Scene?, Scene>? ActiveSceneChanged;
    public event Action<Scene>? SceneLoaded;

    public void Register(int index, string name, Action<Scene> build) => _scenes[index] = (name, build);

    public bool IsRegistered(int index) => _scenes.ContainsKey(index);

    public string GetSceneName(int index) => _scenes.TryGetValue(index, out var s) ? s.Name : string.Empty;

    public void LoadScene(int index)
    {
        if (!_scenes.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), index, "No scene is registered at this index.");
        _pending = index;
    }

    /// <summary>The scene that new root objects join: the active one (or a bootstrap scene before any load).</summary>
    internal Scene ActiveOrBootstrap()
    {
        if (ActiveScene is null)
        {
            ActiveScene = new Scene(-1, "Bootstrap") { IsLoaded = true };
        }
        return ActiveScene;
    }

    internal void ProcessPendingLoad()
    {
        if (_pending is not int index) return;
        _pending = null;
        var (name, build) = _scenes[index];
        _building = true;
        try
        {
            var old = ActiveScene;
            if (old is not null)
            {
                old.IsLoaded = false;
                var roots = old.Roots.ToArray();
                foreach (var root in roots) _engine.DestroyNow(root);
                old.Roots.Clear();
            }
            var scene = new Scene(index, name);
            ActiveScene = scene;
            ActiveSceneChanged?.Invoke(old, scene);
            build(scene);
            scene.IsLoaded = true;
            _building = false;
            SceneLoaded?.Invoke(scene);
        }
        finally
        {
            _building = false;
        }
    }
}
