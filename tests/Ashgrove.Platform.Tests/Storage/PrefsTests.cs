/*
 * Exercises the static Prefs calls against the world of a HeadlessHost and the KeyValueStore
 * behind it. Prefs works on the current world's Store, so a test only needs a live host; it then
 * keeps the default in-memory store or assigns one opened on a temporary file. Step runs frames
 * and commits pending writes at their end, while disposing the host closes the store it holds.
 * What reached the disk is checked by opening another store on the same path.
 */
using Ashgrove.Platform.Hosting;
using Ashgrove.Platform.Logging;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;

namespace Ashgrove.Platform.Tests.Storage;

public class PrefsTests
{
    /// <summary>Writes through Prefs in its update, as game behaviours do.</summary>
    private sealed class ItemPicker : Behaviour
    {
        public string Item = "Key_Fire";
        protected override void Update() => Prefs.SetBool(Item, true);
    }

    [Fact]
    public void WithoutAStoreFromTheHost_GameCodeGetsAWorkingInMemoryStore()
    {
        using var host = new HeadlessHost();
        Assert.False(Prefs.HasKey("LastLoadedLevel"));
        Prefs.SetString("LastLoadedLevel", "agr_beach");
        Assert.Equal("agr_beach", Prefs.GetString("LastLoadedLevel"));
        // The default store works without a file, so its contents end with the host.
        Assert.False(host.World.Store.IsPersistent);
        Assert.NotNull(host.World.GetSystem<StoreSystem>());
        host.Step();
        // No Save was called: the frame end alone cleared the pending write made above.
        Assert.False(host.World.Store.HasPendingWrites);
    }

    [Fact]
    public void FrameWrites_AreCommittedAtTheFrameEnd_AndTheWorldClosesTheStore()
    {
        using var dir = new TempFolder();
        string path = dir.File("ashgrove.db");
        var host = new HeadlessHost();
        var store = KeyValueStore.Open(path, host.World.Logger);
        host.World.Store = store;
        host.Create<ItemPicker>("Picker");

        host.Step();
        Assert.False(store.HasPendingWrites);
        // The first store is still open here, and a second connection sees only committed data, so
        // reading 1 proves that the frame end really committed.
        using (var reader = KeyValueStore.Open(path, new Logger()))
            Assert.Equal(1, reader.GetInt("Key_Fire"));

        // Writes made after the last frame (a destroyed moment, a quit) reach the file on teardown.
        host.World.MakeCurrent();
        // No Step follows this write, so only the teardown below can bring it to the file.
        Prefs.SetInt("PlayerStartLocation", 3);
        host.Dispose();
        // The world owns a store once it is assigned, and closes it with itself; the test never
        // disposes this one.
        Assert.Throws<ObjectDisposedException>(() => store.Commit());
        using var after = KeyValueStore.Open(path, new Logger());
        Assert.Equal(3, after.GetInt("PlayerStartLocation"));
    }

    [Fact]
    public void ReplacingTheDefaultStore_CommitsAndClosesIt()
    {
        using var host = new HeadlessHost();
        var first = host.World.Store;
        Prefs.SetInt("a", 1);
        var second = KeyValueStore.OpenInMemory(host.World.Logger);
        host.World.Store = second;
        // Assigning the second store has disposed the first, so a caller that kept the old
        // reference can no longer write through it.
        Assert.Throws<ObjectDisposedException>(() => first.SetInt("b", 2));
        Assert.Same(second, host.World.Store);
        // Values are not carried over to the new store: key a, set to 1 before the swap, now reads
        // as the default 0.
        Assert.Equal(0, Prefs.GetInt("a"));
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    public void GetBool_ReadsTheIntWithTheFlagsDefault_TrueOnlyForOne(int? stored, bool defaultValue, bool expected)
    {
        using var host = new HeadlessHost();
        // A null row leaves the key unwritten, so the default decides. With a stored value the
        // default has no say: 0 and 2 read as false even though the default is true.
        if (stored.HasValue) Prefs.SetInt("CrystalBallPuzzleSolved", stored.Value);
        Assert.Equal(expected, Prefs.GetBool("CrystalBallPuzzleSolved", defaultValue));
    }

    [Fact]
    public void SetBool_StoresOneOrZero()
    {
        using var host = new HeadlessHost();
        Prefs.SetBool("on", true);
        Prefs.SetBool("off", false);
        // The default -1 differs from both stored values, so a key that was never written could
        // not pass for 0 or 1.
        Assert.Equal(1, Prefs.GetInt("on", -1));
        Assert.Equal(0, Prefs.GetInt("off", -1));
    }

    [Fact]
    public void IntArray_RoundTrips_AndDamagedTextsLogToTheWorld()
    {
        using var host = new HeadlessHost();
        Prefs.SetIntArray("Door_Shed", [2, 1]);
        Assert.Equal("AQIAAAABAAAA", Prefs.GetString("Door_Shed"));
        Assert.Equal(new[] { 2, 1 }, Prefs.GetIntArray("Door_Shed"));

        Prefs.SetIntArray("Door_Empty", []);
        // An empty array is stored as a non-empty text, which keeps it apart from a damaged empty
        // one.
        Assert.Equal("AQ==", Prefs.GetString("Door_Empty"));
        Assert.Empty(Prefs.GetIntArray("Door_Empty"));

        // A key that was never written is no damage: it reads as empty and the log stays empty
        // too.
        Assert.Empty(Prefs.GetIntArray("Door_Missing"));
        Assert.Empty(host.Logs);

        Prefs.SetString("Door_Cut", "AQIAAA==");
        Prefs.SetString("Door_Floats", "AgAAgD8=");
        // This key exists but holds an int instead of a text, and is reported with the same
        // message as the cut text.
        Prefs.SetInt("Door_Int", 4);
        Assert.Empty(Prefs.GetIntArray("Door_Cut"));
        Assert.Empty(Prefs.GetIntArray("Door_Floats"));
        Assert.Empty(Prefs.GetIntArray("Door_Int"));
        Assert.Equal(new[]
        {
            "Corrupt preference file for Door_Cut",
            "Door_Floats is not a Int32 array",
            "Corrupt preference file for Door_Int",
        }, host.Logs);
    }

    [Fact]
    public void SavedGameWipe_KeepsTheOptions_ThroughSaveAndReopen()
    {
        using var dir = new TempFolder();
        string path = dir.File("ashgrove.db");
        using (var host = new HeadlessHost())
        {
            host.World.Store = KeyValueStore.Open(path, host.World.Logger);
            Prefs.SetFloat("PlayerFOV", 72.5f);
            Prefs.SetInt("RECTICLE", 0);
            Prefs.SetBool("Key_Fire", true);
            Prefs.SetString("LastLoadedLevel", "agr_nurses_quarters");
            // Commits the four values first, so the wipe below has to remove stored rows and not
            // just pending writes.
            host.Step();

            // The options must be read before DeleteAll, since afterwards only the defaults 60 and
            // 1 would come back.
            float fov = Prefs.GetFloat("PlayerFOV", 60f);
            int reticle = Prefs.GetInt("RECTICLE", 1);
            Prefs.DeleteAll();
            Prefs.Save();
            Prefs.SetFloat("PlayerFOV", fov);
            Prefs.SetInt("RECTICLE", reticle);
            // The key is already gone after DeleteAll, so this also covers deleting a missing key.
            Prefs.DeleteKey("LastLoadedLevel");
            Prefs.Save();
        }

        using var s = KeyValueStore.Open(path, new Logger());
        Assert.Equal(new[] { "PlayerFOV", "RECTICLE" }, s.Keys.Order());
        Assert.Equal(72.5f, s.GetFloat("PlayerFOV"));
        // The default 1 differs from the saved 0, so a lost RECTICLE would show.
        Assert.Equal(0, s.GetInt("RECTICLE", 1));
    }

    /// <summary>A system that first touches the store in its own moment.</summary>
    private sealed class LateReader : WorldSystem
    {
        /// <summary>
        /// Starts at a value the store would not return here, so the test can tell that BeginFrame
        /// ran.
        /// </summary>
        public float Volume = -1f;
        protected internal override void BeginFrame() => Volume = World.Store.GetFloat("fAudioMax", 1f);
    }

    [Fact]
    public void StoreFirstTouchedByAnotherSystem_DoesNotBreakTheFrame()
    {
        using var host = new HeadlessHost();
        var reader = host.World.AddSystem(new LateReader());
        host.Step(2);
        // The empty store gives the default 1, and the empty log below shows that opening it in
        // the middle of a frame raised no logged error.
        Assert.Equal(1f, reader.Volume);
        Assert.Empty(host.Logs);
    }
}
