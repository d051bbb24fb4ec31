/*
 * Gathers the mutable data of a single load in one object, which the static methods of the class
 * reach through _load. Asset requests and registrations meet here by hash: a request either finds
 * its asset in assetsByHash or queues a binding that registration later runs. The object also
 * pairs a hold on the world's behaviour starts with its release, and keeps a running byte count
 * that is charged before allocating.
 */
using Engine;
using ruvamo.runtime.threading;

namespace ruvamo.serializer;

public abstract partial class RMDeserializer
{
    /// <summary>Everything one load owns; the class-level accessors read the running load's instance.</summary>
    private sealed class LoadState
    {
        public string path = "";
        public Behaviour? runner;
        public RoutineHandle? routine;
        public RMNodeHandler? nodeHandler;
        public DeserializedCallack? onFinish;
        public Action? onLoadComplete;
        public Action<string>? onFailure;
        public readonly List<Action> finalizeComponentActions = new();
        public readonly List<Action> onLoadCompleteActions = new();
        public string blobPath = "";
        public RMSerializedScene? scene;
        public RMJobSchedule? jobSchedule;
        public readonly List<int> assetHashesToLoad = new();
        public readonly HashSet<int> assetHashSet = new();
        public readonly Dictionary<int, EngineObject> assetsByHash = new();
        public readonly Dictionary<int, Node> nodesByHash = new();
        /// <summary>
        /// Bindings whose asset is not registered yet. registerAsset removes a hash's list before
        /// running it, so queued bindings run once; those for an asset that never arrives stay
        /// unrun.
        /// </summary>
        public readonly Dictionary<int, List<(object target, RMObjectAssetHandler handler)>> objectAssetLoadHandlersByHash = new();
        public List<Node>? nodesBuilt;
        public bool serializerRunning = true;
        public bool isBuildingComponents;
        public bool isLoadingAssets;
        public bool isProcessingAssets;
        public int assetLoadThreads;
        public Node? loadedRootNode;
        public bool interactive;
        public bool deactivateQelScene;
        public bool skipLights;
        public bool deactivateRenderSettings;
        public bool aborted;
        public bool ended;
        public bool threadedCancelled;
        public bool threadedCompleteRan;
        public long bytesAllocated;
        public readonly HashSet<EngineObject> createdAssets = new();
        public FrameSlice slice;
        private World? _startsHeldIn;

        /// <summary>Holds back the start of the world's behaviours until <see cref="ReleaseStarts"/>; once per load.</summary>
        public void HoldStarts()
        {
            if (_startsHeldIn is not null) return;
            // Remembered so that the release reaches this same world even if World.Current has
            // changed since.
            _startsHeldIn = World.Current;
            _startsHeldIn.HoldStarts();
        }

        /// <summary>
        /// Does nothing without a hold, so repeated calls release only once.
        /// </summary>
        public void ReleaseStarts()
        {
            _startsHeldIn?.ReleaseStarts();
            _startsHeldIn = null;
        }

        /// <summary>Counts bytes the load is about to allocate; fails before the allocation once the budget is spent.</summary>
        public void Charge(long bytes, string what)
        {
            // Subtracting avoids the overflow that adding bytes to the count could cause. With a
            // limit of 100 and 90 used, 10 passes and 11 throws, leaving the count at 90.
            if (bytes < 0 || bytes > MaxLoadBytes - bytesAllocated)
                throw new RMDataException($"{what}: {bytes} bytes would pass the load's limit of {MaxLoadBytes} bytes");
            bytesAllocated += bytes;
        }
    }
}
