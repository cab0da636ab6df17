using Ashgrove.Platform.Storage;

namespace Ashgrove.Platform.Scene;

public sealed partial class World
{
    private KeyValueStore? store;
    private bool storeIsOwnDefault;

    /// <summary>
    /// The persistent settings and progress of this world. The host sets the store opened on the
    /// player's data folder; until it does, the first use makes an in-memory store, so game code
    /// always finds one. Its writes are committed at the end of every frame, and the world closes
    /// the store it holds when it is torn down. A store that is replaced has its pending writes
    /// committed (and is closed if the world made it itself).
    /// </summary>
    public KeyValueStore Store
    {
        get
        {
            if (store == null)
            {
                store = KeyValueStore.OpenInMemory(Logger);
                storeIsOwnDefault = true;
                GetOrAddSystem<StoreSystem>();
            }
            return store;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, store)) return;
            if (store != null)
            {
                store.Commit();
                if (storeIsOwnDefault) store.Dispose();
            }
            store = value;
            storeIsOwnDefault = false;
            GetOrAddSystem<StoreSystem>();
        }
    }

    /// <summary>The store, or null when none was set or made yet.</summary>
    internal KeyValueStore? StoreOrNull => store;

    internal void CloseStore()
    {
        store?.Dispose();
        store = null;
    }
}
