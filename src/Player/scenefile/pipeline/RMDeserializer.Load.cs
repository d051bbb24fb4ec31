/*
 * Loads a scene file as a coroutine that spreads its work over frames. _objectFromFile reads and
 * checks the file, then drives _buildNodes, _buildComponents and _loadAssets by calling MoveNext
 * itself, which lets it restart load.slice after a pause. Nodes are created first, because linking
 * the hierarchy and adding components look them up by hash. LoadState carries the tables and flags
 * the steps share, and load.ended tells the routine to stop. At the end cleanup empties the tables
 * before onFinish is called, and onThreadedLoadingComplete runs once both the routine and its job
 * schedule are done.
 */
using System.Collections;
using Engine;
using ruvamo.runtime.threading;

namespace ruvamo.serializer;

// The load routine and its node, component and asset steps, with the frames at which each pauses.
public abstract partial class RMDeserializer
{
    private static IEnumerator _objectFromFile(LoadState load)
    {
        // Step 1, at once.
        bool abort = false;
        // Registered before the file is read, which is why the early exits below pass
        // dropRegistries: true.
        registerDefaultAssetDeserializers();
        registerDefaultComponentDeserializers(load.skipLights);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(load.path);
        }
        catch (Exception e) when (Failures.IsFileAccess(e))
        {
            Abandon(load, "could not open scene file '" + load.path + "': " + e.Message, dropRegistries: true);
            yield break;
        }
        try
        {
            load.scene = RMSerializedScene.FromBytes(bytes);
        }
        catch (RMDataException e)
        {
            Abandon(load, "scene file damaged: " + e.Message, dropRegistries: true);
            yield break;
        }
        int version = load.scene.formatVersion;
        if (!RMFormatVersion.IsSupported(version))
        {
            LogError("format version incompatible: " + version);
            // The refusal is only noted here and carried out after the yield, so this failure is
            // reported on a later frame than an unreadable or damaged file.
            abort = true;
        }
        // Shared static state, set before any asset record of this scene is read.
        RMMeshIO.apiVersion = version;
        yield return null;

        // Step 2.
        if (abort)
        {
            // Abandon is told not to report, so that ReportFailure can hand the caller the shorter
            // reason.
            Abandon(load, "scene file refused: format version " + version, dropRegistries: true, report: false);
            ReportFailure(load, "format version incompatible: " + version);
            yield break;
        }
        load.blobPath = RMBlobIO.BlobPathForSceneFile(load.path);
        // Each step checks the frame's slice between records; it begins again whenever the routine resumes.
        load.slice.Begin();
        var nodes = _buildNodes(load);
        while (nodes.MoveNext())
        {
            yield return nodes.Current;
            load.slice.Begin();
        }
        // The load may have been ended from outside during a pause; nothing more may be built
        // then.
        if (load.ended) yield break;
        // The root is missing when no retained record has parent 0, for instance because the node
        // filter refused it.
        if (!EngineObject.Exists(load.loadedRootNode))
        {
            Abandon(load, "scene file holds no top-level node to build", dropRegistries: true);
            yield break;
        }

        // Step 3. A big scene builds its components over several frames, each within the frame budget.
        load.isBuildingComponents = true;
        // The two skip options take effect only in loads that are not interactive.
        var components = _buildComponents(load, !load.interactive && load.deactivateQelScene, !load.interactive && load.deactivateRenderSettings);
        while (components.MoveNext())
        {
            yield return components.Current;
            if (load.ended) yield break;
            load.slice.Begin();
        }
        // Set before the first MoveNext, because an iterator's body does not run when it is
        // created. _loadAssets clears the flag at its end, and the wait below relies on it.
        load.isLoadingAssets = true;
        var assets = _loadAssets(load, !load.interactive);

        // Step 4: the asset step runs interleaved with this wait, one frame at a time.
        bool assetStepRunning = true;
        while (true)
        {
            if (assetStepRunning)
            {
                assetStepRunning = assets.MoveNext();
                if (load.ended) yield break;
            }
            if (!load.isLoadingAssets && !load.isBuildingComponents) break;
            // Passing on assets.Current lets a timed wait inside the asset step, such as the pause
            // between file tries, reach the coroutine runner.
            yield return assetStepRunning ? assets.Current : null;
            load.slice.Begin();
        }
        // Taken before cleanup. If the schedule has already stopped, its onStop saw
        // serializerRunning still true and left the completion to this routine.
        bool threadedDone = !load.isProcessingAssets;
        // Comes before the callback, so onFinish sees the registries dropped and the hash tables
        // empty; loadedRootNode is kept for it.
        cleanup(load, dropRegistries: true);
        load.ended = true;
        if (load.onFinish is { } onFinish)
        {
            try
            {
                onFinish(load.loadedRootNode);
            }
            catch (Exception e)
            {
                UnexpectedFailure?.Invoke(e);
                LogError("scene load finish callback failed: " + e.Message);
            }
        }
        // The second test covers a schedule that stopped during onFinish. If it is still running,
        // its onStop makes this call later, and threadedCompleteRan prevents a second run.
        if (threadedDone || !load.isProcessingAssets) onThreadedLoadingComplete(load);
    }

    private static void ReportFailure(LoadState load, string reason)
    {
        var onFailure = load.onFailure;
        // Cleared before the call, so a second report, even one made from inside the handler, does
        // nothing.
        load.onFailure = null;
        onFailure?.Invoke(reason);
    }

    /// <summary>Ends a load's state: flags, per-load tables, the registries; unused assets are unloaded.</summary>
    private static void cleanup(LoadState load, bool dropRegistries)
    {
        load.ReleaseStarts();
        // From here on, a schedule that stops runs the completion itself.
        load.serializerRunning = false;
        // Another load may have become the current one in the meantime; its reference must stay.
        if (ReferenceEquals(_load, load)) _load = null;
        load.runner = null;
        load.scene = null;
        load.assetsByHash.Clear();
        load.nodesByHash.Clear();
        load.objectAssetLoadHandlersByHash.Clear();
        load.finalizeComponentActions.Clear();
        // The class name is needed because the parameter of the same name hides the method.
        if (dropRegistries) RMDeserializer.dropRegistries();
        // The engine's unload of unused assets is itself a forced collection; a second one would find nothing new. It
        // runs in the background: a blocking one stops the frame for the whole heap, the load's meshes included.
        World.Current.Resources.UnloadUnusedAssetsInBackground();
    }

    /// <summary>Runs once per load, when the load routine and its job schedule have both ended.</summary>
    private static void onThreadedLoadingComplete(LoadState load)
    {
        if (load.threadedCompleteRan || load.threadedCancelled) return;
        // Set before any action runs, so an action that leads back here returns at once.
        load.threadedCompleteRan = true;
        // The actions run from a copy, so one that changes the list cannot break the loop. Each
        // has its own try, so a failure does not hold back the others or onLoadComplete.
        var actions = load.onLoadCompleteActions.ToArray();
        load.onLoadCompleteActions.Clear();
        foreach (var action in actions)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                UnexpectedFailure?.Invoke(e);
                LogError("load complete action failed: " + e.Message);
            }
        }
        var onLoadComplete = load.onLoadComplete;
        load.onLoadComplete = null;
        try
        {
            onLoadComplete?.Invoke();
        }
        catch (Exception e)
        {
            UnexpectedFailure?.Invoke(e);
            LogError("load complete callback failed: " + e.Message);
        }
    }

    /// <summary>
    /// Creates a node for each retained record without linking parents; _buildComponents does that
    /// once all of them exist.
    /// </summary>
    private static IEnumerator _buildNodes(LoadState load)
    {
        var scene = load.scene!;
        load.nodesByHash.Clear();
        var records = scene.serializedNodes;
        int n = records.Length;
        bool slow = RMHost.IsSlowDevice();
        // Number of records between fixed pauses; 0 turns them off for scenes at or below the
        // threshold. With p = 50 the loop pauses after records 0, 50 and 100, and also whenever
        // the slice is spent.
        int p = (slow ? n > k_SlowDevicePauseNodes : n > k_PauseNodes) ? n / k_Percentile_Nodes : 0;
        // A copy, since records are removed from it while the original array is being walked.
        var retained = new List<RMSerializedNode>(records);
        if (load.nodeHandler is { } filter)
        {
            foreach (var record in records)
            {
                bool keep;
                try
                {
                    keep = filter(record);
                }
                catch (Exception e)
                {
                    UnexpectedFailure?.Invoke(e);
                    LogError("node filter failed for '" + record.name + "': " + e.Message);
                    // A filter that throws counts as a yes, so its failure costs no nodes.
                    keep = true;
                }
                // Remove returns false when the record already went with a refused ancestor; its
                // own children were pruned then.
                if (keep || !retained.Remove(record)) continue;
                pruneNodeWithHash(retained, record.hash, new HashSet<int> { record.hash });
            }
        }
        Log("GameObjects (total vs. load) " + n + " vs. " + retained.Count);
        RMSerializedNode? rootRecord = null;
        load.nodesBuilt = new List<Node>(retained.Count);
        for (int i = 0; i < retained.Count; i++)
        {
            var record = retained[i];
            // If several retained records have parent 0, the last one becomes the root.
            if (record.parent == 0) rootRecord = record;
            var node = record.Build();
            // Holds every node built, including one whose repeated hash keeps it out of
            // nodesByHash.
            load.nodesBuilt.Add(node);
            if (!load.nodesByHash.TryAdd(record.hash, node))
                LogError("repeated node hash " + record.hash + " ('" + record.name + "'): references reach the first node");
            if ((p > 0 && i % p == 0) || load.slice.Spent) yield return null;
        }
        // Narrows the scene to the retained records, which are the ones _buildComponents walks.
        scene.serializedNodes = retained.ToArray();
        load.loadedRootNode = rootRecord?.Node;
        yield return null;
    }

    /// <summary>Removes every retained record below the refused one, depth first; a cycle cannot loop.</summary>
    private static void pruneNodeWithHash(List<RMSerializedNode> retained, int hash, HashSet<int> pruned)
    {
        // FindAll returns a new list, so removing from retained is allowed in the loop. If node 1
        // is refused, node 2 below it is removed, then node 3 below node 2. A hash already in
        // pruned is not followed again, which ends a cycle.
        var children = retained.FindAll(r => r.parent == hash);
        foreach (var child in children)
        {
            retained.Remove(child);
            if (pruned.Add(child.hash)) pruneNodeWithHash(retained, child.hash, pruned);
        }
    }

    /// <summary>
    /// Includes both render-settings kinds, so skipping the scene root skips those as well.
    /// </summary>
    private static readonly string[] SceneRootKinds = { "HVScene", "QelScene", "HVRenderSettings", "QelRenderSettings" };
    private static readonly string[] RenderSettingsKinds = { "HVRenderSettings", "QelRenderSettings" };

    private static IEnumerator _buildComponents(LoadState load, bool skipSceneRoot, bool skipRenderSettings)
    {
        foreach (var record in load.scene!.serializedNodes)
        {
            if (load.slice.Spent)
            {
                // The scene's behaviours wait to start until the whole scene is built and its assets are bound.
                load.HoldStarts();
                yield return null;
            }
            if (record is null) continue;
            try
            {
                // Safe to look up by hash at this point because all nodes are built; a parent may
                // stand after its child in the file. If this throws, the record's components are
                // skipped and the next record follows.
                record.SetupHierarchy(GetNodeForHash);
                var node = record.Node!;
                foreach (var component in record.components)
                {
                    if (component is null) continue;
                    if (skipSceneRoot && Array.IndexOf(SceneRootKinds, component.type) >= 0) continue;
                    if (skipRenderSettings && Array.IndexOf(RenderSettingsKinds, component.type) >= 0) continue;
                    // The inner try limits a failure to one component, so the others on the node
                    // are still added.
                    try
                    {
                        addComponentToNode(component, node);
                    }
                    catch (Exception e)
                    {
                        UnexpectedFailure?.Invoke(e);
                        ErrorChannel("could not deserialize component with name '" + component.type + "' " + e.Message, null);
                    }
                }
            }
            catch (Exception e)
            {
                UnexpectedFailure?.Invoke(e);
                ErrorChannel("could not deserialize gameobject with name '" + record.name + "' " + e.Message, null);
            }
        }
        // These actions wait until every record has been handled, so they can refer to components
        // anywhere in the scene.
        var actions = load.finalizeComponentActions.ToArray();
        load.finalizeComponentActions.Clear();
        foreach (var action in actions)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                ReportReaderFailure(e);
                LogError("finalize component action failed: " + e.Message);
            }
        }
        load.isBuildingComponents = false;
    }

    private static IEnumerator _loadAssets(LoadState load, bool createInventory)
    {
        var scene = load.scene!;
        load.isProcessingAssets = true;
        var records = scene.serializedAssets;
        foreach (var record in records)
        {
            // A record that is wanted brings in the assets it names. This has to run before kept
            // is built, because kept is filtered by the same set.
            if (record is null || !load.assetHashSet.Contains(record.hash) || record.assetHashes is null) continue;
            foreach (int dep in record.assetHashes) AddToLoadSet(load, dep);
        }
        var kept = new List<RMSerializedAsset>();
        foreach (var record in records)
            if (record is not null && load.assetHashSet.Contains(record.hash)) kept.Add(record);
        scene.serializedAssets = kept.ToArray();
        Log("Assets (total vs. load) " + records.Length + " vs. " + kept.Count);

        load.assetLoadThreads = 0;
        load.jobSchedule = RMJobScheduleRunner.Create(load.runner, autostart: false, stopWhenJobsDone: true, onStop: () =>
        {
            // While the routine is running, this leaves the completion to it; after cleanup the
            // call is made here.
            if (!load.serializerRunning) onThreadedLoadingComplete(load);
            load.isProcessingAssets = false;
        }, MaxWorkers);
        load.jobSchedule.JobFailed += job =>
        {
            if (job.exception is { } failure) ReportReaderFailure(failure);
        };

        // Side files: the mesh file is retried, the image file tried once.
        for (int tries = MeshFileTries; tries > 0; tries--)
        {
            // The message is carried out of the try because C# does not allow a yield return
            // inside a catch block, and the retry has to wait.
            string? failure = null;
            try
            {
                var meshFile = RMBlobIO.BeginReadingBlob(RMBlobIO.MeshId, load.blobPath);
                RMMeshIO.streamOutputs = meshFile.Length >= RMMeshIO.StreamingLoadBytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                failure = e.Message;
            }
            if (failure is null) break;
            // With 3 tries, two warnings announce 2 and 1 more, and the third failure is logged as
            // an error. The load then goes on without the mesh file.
            if (tries - 1 > 0)
            {
                Engine.Log.Warning(failure);
                Engine.Log.Warning("Will try again: " + (tries - 1) + " times");
            }
            else
            {
                LogError("mesh side file could not be opened: " + failure);
            }
            yield return new WaitForSeconds(MeshFileRetrySeconds);
            if (load.ended) yield break;
        }
        try
        {
            // A slow device opens a separate low-resolution file, to which the low ranges in the
            // image records refer.
            RMBlobIO.BeginReadingBlob(RMBlobIO.TextureId, RMHost.IsSlowDevice() ? load.blobPath + RMBlobIO.LowResTextureSuffix : load.blobPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // A missing image file matters only if a kept record needs it, and even then the load
            // continues.
            if (HasImageAssets(kept)) LogError("image side file could not be opened: " + e.Message);
        }

        int m = kept.Count;
        // Extra pauses for slow devices; 0, which also results when there are fewer assets than
        // the divisor, turns them off.
        int q = RMHost.IsSlowDevice() ? m / k_Percentile_Assets : 0;
        for (int i = 0; i < m; i++)
        {
            if (load.slice.Spent)
            {
                load.HoldStarts();
                yield return null;
                if (load.ended) yield break;
            }
            load.assetLoadThreads++;
            try
            {
                _loadAssetWithId(load, kept, i);
            }
            catch (Exception e)
            {
                load.assetLoadThreads--;
                ReportReaderFailure(e);
                LogError("could not deserialize assets: " + e.Message);
            }
            if (q > 0 && i % q == 0) yield return null;
        }
        // The asset records have been handled, so behaviours held back during the pauses may start
        // now.
        load.ReleaseStarts();
        yield return null;
        if (load.ended) yield break;
        var schedule = load.jobSchedule;
        // An empty schedule is stopped instead of started, because isProcessingAssets is cleared
        // in the onStop callback.
        if (schedule.JobsAdded > 0) schedule.Start();
        else schedule.Stop();
        while (load.assetLoadThreads > 0) yield return null;
        // Must come after the record loop: ReadImageBytes throws once the image file is closed.
        CloseSideFiles();
        // Only what this load created goes with the prop; shared engine and store objects stay.
        if (createInventory)
            RMDeserializationInventory.Create(load.assetsByHash.Where(kv => load.createdAssets.Contains(kv.Value))
                .ToDictionary(kv => kv.Key, kv => kv.Value), load.loadedRootNode);
        load.isLoadingAssets = false;
    }

    /// <summary>
    /// Built-in records do not count, so a scene with only those can do without an image file.
    /// </summary>
    private static bool HasImageAssets(List<RMSerializedAsset> kept) =>
        kept.Exists(a => !a.builtin && (a.type == "Texture2D" || a.type == "Cubemap"));

    private static void _loadAssetWithId(LoadState load, List<RMSerializedAsset> kept, int i)
    {
        var record = kept[i];
        try
        {
            if (ShouldSkipAsset(record)) return;
            // The first record with a hash wins, as with nodes; a later one is logged and not
            // read.
            if (load.assetsByHash.ContainsKey(record.hash))
            {
                LogError("repeated asset hash " + record.hash + ": " + record + " not loaded");
                return;
            }
            var obj = GetObject(record);
            if (obj is not null) registerAsset(record.hash, obj);
            else LogError("asset not loaded: " + record);
        }
        finally
        {
            load.assetLoadThreads--;
        }
    }

    public static bool ShouldSkipAsset(RMSerializedAsset record) => record.name == "engine_builtin_extra";

    private static void AddToLoadSet(LoadState load, int hash)
    {
        // The set rejects repeats, so each hash enters the list once, in the order it was first
        // requested.
        if (load.assetHashSet.Add(hash)) load.assetHashesToLoad.Add(hash);
    }

    /// <summary>Passes a caught failure to the observer unless it is the readers' own damaged-data error.</summary>
    private static void ReportReaderFailure(Exception e)
    {
        if (e is not RMDataException) UnexpectedFailure?.Invoke(e);
    }
}
