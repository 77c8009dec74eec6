using System.Collections;
using BrennGameBasic;
using Engine;

namespace FrameCore.Resource;

/// <summary>
/// Opens the game's asset bundles from the packaged "/AssetBundles/Android" folder, reads the manifest
/// once, opens and counts a bundle's dependencies whenever it opens the bundle, keeps counts per bundle
/// and per loaded asset, and closes a bundle on the sixth once-a-second check after its count fell to
/// zero. Owned and driven by the resource manager; deals in bundle names only. Main thread only;
/// asynchronous opens run on the shared routine host.
/// </summary>
public sealed class ABManager
{
    internal const string BundleFolder = "/AssetBundles/Android";
    private const int NotActiveRank = 2147483646;

    public readonly Dictionary<string, string[]> dependenciesMap = new(StringComparer.Ordinal);
    public BundleManifest? assetBundleManifest;
    public readonly Dictionary<string, AssetBundle> abPool = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> refCounter = new(StringComparer.Ordinal);
    public readonly Dictionary<Asset, int> assetRefCounter = new(ReferenceEqualityComparer.Instance);
    public readonly List<string> assetReleaseKeys = new();
    public readonly Dictionary<string, float> assetReleaseTime = new(StringComparer.Ordinal);
    public readonly HashSet<string> loadingAB = new(StringComparer.Ordinal);
    public int releaseSeconds = 5;
    public string[] m_ActiveVariants = Array.Empty<string>();
    public float assetReleaseInterval = 1.0f;

    // The open in flight for each location in loadingAB, so that a synchronous open can finish it
    // instead of opening the file a second time.
    private readonly Dictionary<string, BundleOpenRequest> loadingRequests = new(StringComparer.Ordinal);

    // Bundles that are pooled while their asynchronous dependency registration still runs: a second
    // open of one of them waits until its dependencies are open and counted.
    private readonly HashSet<string> registeringDependencies = new(StringComparer.Ordinal);

    private string? manifestBundleName;

    /// <summary>The bundle platform name of the running platform ("Android", "iOS", "StandaloneWindows", "OSX"), or null where there is none.</summary>
    public static string? BundlePlatformName(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.WindowsPlayer => "StandaloneWindows",
        RuntimePlatform.OSXPlayer => "OSX",
        _ => null,
    };

    /// <summary>Opens the manifest bundle (without dependency handling) and reads its manifest; without one, no dependency can be resolved.</summary>
    public void Init(string? manifestName) => InitAB(manifestName);

    private void InitAB(string? manifestName)
    {
        manifestBundleName = manifestName;
        if (string.IsNullOrEmpty(manifestName))
        {
            Log.Warning("ABManager: this platform has no bundle platform name; bundles open without a manifest and without dependencies.");
            return;
        }
        var bundle = GetAssetBundle(manifestName, true);
        assetBundleManifest = bundle?.LoadAsset<BundleManifest>(BundleManifest.ObjectName);
        if (bundle is not null && assetBundleManifest is null)
            Log.Error($"ABManager: bundle '{manifestName}' has no object \"{BundleManifest.ObjectName}\"; bundles open without dependencies.");
    }

    /// <summary>The bundle folder's URL; the argument is not used.</summary>
    public string GetAssetBundleBaseDownloadingURL(string bundleName) => FilePathConfig.RuntimeAssetsPath(true) + BundleFolder;

    // A bundle name is a path below the bundle folder. On file:// platforms nothing else stops one that
    // climbs out with ".." (or is rooted) from opening any file, so it is refused, as the jar:file:// form refuses it.
    // The name becomes part of a URL, whose reader decodes "%2f" to "/" and "%2e" to ".": a name with a
    // "%" would be checked as one path and opened as another, so no name may hold one.
    private string? Location(string bundleName)
    {
        string? problem = bundleName.Contains('%') ? "it contains '%' (an escaped character)" : ResourcePath.Problem(bundleName);
        if (problem is not null)
        {
            Log.Error($"ABManager: bundle name '{bundleName}' refused: {problem}; nothing was opened.");
            return null;
        }
        string folder = GetAssetBundleBaseDownloadingURL(bundleName);
        return (folder.EndsWith('/') ? folder : folder + "/") + bundleName;
    }

    /// <summary>The open bundle of that name, opened now (with its dependencies unless asked not to) when needed; null when it can not be opened.</summary>
    public AssetBundle? GetAssetBundle(string bundleName, bool isLoadingAssetBundleManifest = false)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        if (abPool.TryGetValue(bundleName, out var pooled))
        {
            // Pooled by an asynchronous open that is still registering its dependencies: open them
            // now so the caller can use the bundle; the registration counts them when it reaches them.
            if (registeringDependencies.Contains(bundleName))
                foreach (var dependency in RemappedDependencies(bundleName)) GetAssetBundle(dependency);
            return pooled;
        }
        if (Location(bundleName) is not { } location) return null;
        var bundle = loadingRequests.TryGetValue(location, out var inFlight)
            ? inFlight.AssetBundle // finishes that open now; its routine then finds the bundle pooled
            : AssetBundle.LoadFromFile(location);
        if (bundle is null)
        {
            Log.Error(location + "            error\n");
            return null;
        }
        abPool[bundleName] = bundle;
        if (!isLoadingAssetBundleManifest) LoadDependencies(bundleName);
        return bundle;
    }

    /// <summary>Opens a bundle as a routine (start it on the shared routine host and wait for it, then look in <see cref="abPool"/>).</summary>
    public IEnumerator GetAssetBundleAsync(string bundleName, bool isLoadingAssetBundleManifest = false)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        if (abPool.ContainsKey(bundleName))
        {
            while (registeringDependencies.Contains(bundleName)) yield return null;
            yield break;
        }
        if (Location(bundleName) is not { } location) yield break;
        if (loadingAB.Contains(location))
        {
            // Ends once the first open has its bundle pooled and its dependencies counted.
            while (loadingAB.Contains(location) || registeringDependencies.Contains(bundleName)) yield return null;
            yield break;
        }
        var request = AssetBundle.LoadFromFileAsync(location);
        loadingAB.Add(location);
        loadingRequests[location] = request;
        if (!request.IsDone) yield return null;
        loadingAB.Remove(location);
        loadingRequests.Remove(location);
        var bundle = request.AssetBundle;
        if (bundle is null)
        {
            Log.Error("Failed to load AssetBundle: " + location);
            yield break;
        }
        if (abPool.ContainsKey(bundleName)) yield break; // a synchronous open finished this one and registered the dependencies
        abPool[bundleName] = bundle;
        if (isLoadingAssetBundleManifest) yield break;
        registeringDependencies.Add(bundleName);
        try
        {
            var routine = Host()?.AddStartCoroutine(LoadDependenciesasy(bundleName));
            if (routine is not null) yield return routine;
        }
        finally
        {
            registeringDependencies.Remove(bundleName);
        }
    }

    /// <summary>Opens and counts every dependency of the bundle now, and records them for its close.</summary>
    public void LoadDependencies(string bundleName)
    {
        var dependencies = RemappedDependencies(bundleName);
        if (dependencies.Length == 0) return;
        foreach (var dependency in dependencies)
        {
            // A dependency that does not open is logged by its open and still counted, so that the
            // parent's close takes back exactly what was given; closing a bundle that is not open closes nothing.
            GetAssetBundle(dependency);
            RefCounter(dependency, 1);
        }
        dependenciesMap[bundleName] = dependencies;
    }

    /// <summary>Same as <see cref="LoadDependencies"/>.</summary>
    public void LoadDependencies_T(string bundleName) => LoadDependencies(bundleName);

    /// <summary>Opens and counts the bundle's dependencies one at a time, as a routine on the shared host.</summary>
    public IEnumerator LoadDependenciesasy(string bundleName)
    {
        var dependencies = RemappedDependencies(bundleName);
        if (dependencies.Length == 0) yield break;
        foreach (var dependency in dependencies)
        {
            var routine = Host()?.AddStartCoroutine(GetAssetBundleAsync(dependency));
            if (routine is not null) yield return routine;
            RefCounter(dependency, 1);
        }
        dependenciesMap[bundleName] = dependencies;
    }

    private string[] RemappedDependencies(string bundleName)
    {
        var dependencies = assetBundleManifest?.GetAllDependencies(bundleName) ?? Array.Empty<string>();
        for (int i = 0; i < dependencies.Length; i++) dependencies[i] = RemapVariantName(dependencies[i]);
        return dependencies;
    }

    /// <summary>The bundle to use for a name: the best active variant of its base, or the first variant when none is active; the name itself when its base has no variants.</summary>
    public string RemapVariantName(string assetBundleName)
    {
        var variants = assetBundleManifest?.GetAllAssetBundlesWithVariant() ?? Array.Empty<string>();
        string baseName = assetBundleName.Split('.')[0];
        int bestRank = int.MaxValue, best = -1;
        for (int i = 0; i < variants.Length; i++)
        {
            string[] parts = variants[i].Split('.');
            if (parts[0] != baseName) continue;
            int found = parts.Length > 1 ? Array.IndexOf(m_ActiveVariants, parts[1]) : -1;
            int rank = found < 0 ? NotActiveRank : found;
            if (rank < bestRank)
            {
                bestRank = rank;
                best = i;
            }
        }
        if (best < 0) return assetBundleName;
        if (bestRank == NotActiveRank)
            Log.Warning("Ambigious asset bundle variant chosen because there was no matching active variant: " + variants[best]);
        return variants[best];
    }

    /// <summary>Adds to a bundle's count; at zero or below it goes on the release list, above zero off it.</summary>
    public void RefCounter(string bundleName, int delta)
    {
        refCounter.TryGetValue(bundleName, out int count);
        count += delta;
        refCounter[bundleName] = count;
        if (count <= 0)
        {
            if (!assetReleaseTime.ContainsKey(bundleName)) assetReleaseKeys.Add(bundleName);
            assetReleaseTime[bundleName] = releaseSeconds;
        }
        else if (assetReleaseTime.Remove(bundleName))
        {
            assetReleaseKeys.Remove(bundleName);
        }
    }

    /// <summary>Adds to an asset's count; its bundle holds one count while the asset has any.</summary>
    public void AssetRefCounter(Asset asset, int delta, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!assetRefCounter.TryGetValue(asset, out int count))
        {
            count = 0;
            RefCounter(bundleName, 1);
        }
        count += delta;
        if (count <= 0)
        {
            assetRefCounter.Remove(asset);
            RefCounter(bundleName, -1);
        }
        else
        {
            assetRefCounter[asset] = count;
        }
    }

    /// <summary>The per-frame step: one release check a second.</summary>
    public void Update()
    {
        if (assetReleaseInterval <= 0)
        {
            assetReleaseInterval = 1.0f;
            CheckAssetRelease();
        }
        else
        {
            assetReleaseInterval -= Time.DeltaTime;
        }
    }

    /// <summary>Counts every pending bundle down by one second and closes those whose countdown had run out.</summary>
    public void CheckAssetRelease()
    {
        for (int i = assetReleaseKeys.Count - 1; i >= 0; i--)
        {
            if (i >= assetReleaseKeys.Count) continue; // a close took several names off the list
            string name = assetReleaseKeys[i];
            if (assetReleaseTime[name] <= 0)
            {
                assetReleaseKeys.RemoveAt(i);
                assetReleaseTime.Remove(name);
                UnLoadAssetBundle(name);
            }
            else
            {
                assetReleaseTime[name] -= 1.0f;
            }
        }
    }

    /// <summary>Closes one bundle with every object loaded from it and gives back its dependencies' counts.</summary>
    public void UnLoadAssetBundle(string bundleName)
    {
        if (dependenciesMap.Remove(bundleName, out var dependencies))
            foreach (var dependency in dependencies) RefCounter(dependency, -1);
        if (abPool.Remove(bundleName, out var bundle)) bundle.Unload(true);
        Log.Info("UnLoadAB:" + bundleName);
    }

    /// <summary>Opens a bundle as a routine and calls back with it (or null).</summary>
    public IEnumerator LoadAssetBundleCoroutine(string bundleName, bool isLoadingAssetBundleManifest, Action<AssetBundle?>? onLoaded)
    {
        if (!abPool.ContainsKey(bundleName) && Location(bundleName) is { } location)
        {
            var request = AssetBundle.LoadFromFileAsync(location);
            yield return request;
            if (request.AssetBundle is { } bundle && !abPool.ContainsKey(bundleName))
            {
                abPool[bundleName] = bundle;
                if (!isLoadingAssetBundleManifest) LoadDependencies(bundleName);
            }
        }
        abPool.TryGetValue(bundleName, out var result);
        onLoaded?.Invoke(result);
    }

    /// <summary>The bundle when it is already open; otherwise null, the open going on in the background.</summary>
    public AssetBundle? GetAssetBundleSync(string bundleName, bool isLoadingAssetBundleManifest = false)
    {
        AssetBundle? holder = null;
        Host()?.AddStartCoroutine(LoadAssetBundleCoroutine(bundleName, isLoadingAssetBundleManifest, b => holder = b));
        return holder;
    }

    public Dictionary<string, int> GetRefCounter() => refCounter;

    public Dictionary<Asset, int> GetAssetRefCounter() => assetRefCounter;

    /// <summary>Closes every open bundle, the manifest's too, destroying everything loaded from them.</summary>
    public void Destroy()
    {
        foreach (var bundle in abPool.Values.ToArray()) bundle.Unload(true);
        foreach (var request in loadingRequests.Values.ToArray()) request.AssetBundle?.Unload(true);
        loadingRequests.Clear();
        dependenciesMap.Clear();
        refCounter.Clear();
        assetRefCounter.Clear();
        abPool.Clear();
        if (assetBundleManifest is not null) EngineObject.DestroyImmediate(assetBundleManifest);
        assetBundleManifest = null;
    }

    private static CoroutineController? Host() => CoroutineController.Instance;
}
