using Kestrel.Engine;
using Kestrel.Engine.Routines;
using Kestrel.Engine.Services;
using Kestrel.Engine.Ui;

namespace Kestrel.Game.Host;

/// <summary>
/// Loads the content bundles the host names, one after another, then opens the scene it was set up with.
/// The bundles are data only: their bytes are kept, nothing in them is run.
/// </summary>
public sealed class LoadFromFileExample : Component
{
    /// <summary>Content version the bundle cache keys its copies by.</summary>
    public const int ContentVersion = 1;

    /// <summary>The scene opened once every bundle has loaded.</summary>
    public string sceneName = "";

    /// <summary>Shows the loading progress as its fill amount; may be absent.</summary>
    public Image? loadingImage;

    private readonly List<string> _paths = [];
    private readonly List<BundleRequest> _loaded = [];
    private Routine? _loading;

    /// <summary>The paths the host sent.</summary>
    public IReadOnlyList<string> Paths => _paths;

    /// <summary>The bundles loaded so far, in order.</summary>
    public IReadOnlyList<BundleRequest> Loaded => _loaded;

    public bool IsLoading => _loading is { IsDone: false };

    protected override bool WantsUpdate => false;

    protected override void Start()
    {
        Log.Info("加载AB包");
        ClientIdeSystem.Control(ClientIde.ABPath, (List<string> paths) => OnPaths(paths));
    }

    private void OnPaths(List<string> paths)
    {
        if (paths.Count == 0 || IsLoading || !IsAlive) return; // no paths: nothing to load
        _paths.Clear();
        _paths.AddRange(paths);
        _loaded.Clear();
        _loading = StartRoutine(LoadAll());
    }

    private IEnumerator<Wait> LoadAll()
    {
        var cache = Services.Bundles;
        var count = 0;
        foreach (var p in _paths) if (!string.IsNullOrEmpty(p)) count++;
        var done = 0;
        SetProgress(0);
        foreach (var path in _paths)
        {
            if (string.IsNullOrEmpty(path)) continue;
            while (!cache.IsReady)
            {
                Log.Info("加载失败");
                yield return Wait.NextFrame;
            }
            var request = cache.Load(path, ContentVersion);
            while (true)
            {
                request.Step();
                SetProgress((done + request.Progress) / count);
                if (request.IsDone) break;
                yield return Wait.NextFrame;
            }
            if (request.Error is { } error)
            {
                Log.Info(error);
                yield break;
            }
            _loaded.Add(request);
            done++;
        }
        SetProgress(1);
        Log.Info("AB包加载完成");
        if (sceneName.Length > 0) Runtime.Scenes.Load(sceneName);
    }

    private void SetProgress(float fraction)
    {
        if (loadingImage is { IsAlive: true } img) img.FillAmount = fraction;
    }
}
