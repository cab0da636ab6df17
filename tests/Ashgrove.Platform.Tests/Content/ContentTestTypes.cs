/*
 * Supplies the behaviours, records and temporary folder that the content tests load against.
 * ProbeAll has a field for each kind of value under test, ProbeLight is the component that
 * references and messages point at, and AwakeRecorder shows what was already set when Awake ran.
 * TempContent creates a folder tree on disk, writes YAML into it and builds the ContentContext
 * that a world needs before it can load a scene. Class and field names appear as text in the YAML
 * and in expected messages, so renaming one means changing the tests too.
 */
using Ashgrove.Platform.Messages;
using System.Numerics;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Content;
using Ashgrove.Platform.Maths;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;

namespace Ashgrove.Platform.Tests.Content;

// Small behaviours in the shape the game's are written: public designer-set fields with type
// prefixes, nested c… records, e…Enum values. The registry finds them by class name.

public enum eProbeModeEnum { SINGLE, DOUBLE }

/// <summary>
/// [Flags] makes ToString print a combined value by its names, so the list [A, B] reads back as "A,
/// B".
/// </summary>
[Flags]
public enum eProbeFlags { None = 0, A = 1, B = 2 }

public sealed class cProbeSettings
{
    public float fSpeed = 2f;
    public int intCount = 3;
    public Transform? transTarget;
    public string strLabel = "default";
}

public sealed class cProbeEntry
{
    public GameObject? goTarget;
    /// <summary>
    /// Ties the message name to the object in goTarget. With a target set, the name is checked
    /// against the behaviours on that object; without one, against receivers in general.
    /// </summary>
    [MessageName(nameof(goTarget))]
    public string strMessage = "OnActivate";
}

public sealed class ProbeAll : Behaviour
{
    /// <summary>
    /// Several defaults differ from the type's zero value, so a test can tell a field that kept its
    /// default from one that was reset.
    /// </summary>
    public int intValue = 7;
    public long longValue;
    public byte byteValue;
    public float fValue = 1.5f;
    public double dValue;
    public bool bValue;
    public string? strValue = "unset";
    public eProbeModeEnum eMode = eProbeModeEnum.SINGLE;
    public eProbeFlags eFlags;
    public Vector2 vRange = new(2, 4);
    public Vector3 vOffset;
    public Vector4 vQuad;
    public Quaternion qTurn = Quaternion.Identity;
    public Colour colTint = Colour.White;
    public int lmTargets;
    public LayerMask layerMask;
    public int lmRaw;
    public GameObject? goTarget;
    public Transform? transTarget;
    public ProbeLight? lightTarget;
    public Behaviour? anyBehaviour;
    public Transform[] transPoints = Array.Empty<Transform>();
    public List<GameObject> goList = new();
    public float[] fSteps = Array.Empty<float>();
    public List<Vector3> vPoints = new();
    /// <summary>
    /// Differs from the 2 that cProbeSettings declares, which shows whether loading fills in the
    /// existing record or starts from a new one.
    /// </summary>
    public cProbeSettings cSettings = new() { fSpeed = 9f };
    public cProbeEntry[] cEntries = Array.Empty<cProbeEntry>();
    public Curve? curve;
    public ActionList OnFire = new();
    public Material? material;
    public AudioClip? sndOpen;
    public AudioClip[] acSounds = Array.Empty<AudioClip>();
    public Texture? sprite;
    public ProbeNote? note;
    public GameObject? goTemplate;
    public float? fOptional;
    public Dictionary<string, int>? table;
    /// <summary>
    /// The list could be filled, but the field cannot be assigned, and content that names it is
    /// told it is read-only.
    /// </summary>
    public readonly List<int> fixedList = new();

    /// <summary>A platform-style property: content may write "size" or "Size".</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public int intReceived;
    [Message]
    public void OnProbe(int value) => intReceived = value;
}

public sealed class ProbeLight : Behaviour
{
    public bool bOn;
    public string strLast = "";
    [Message]
    public void OnLightOn() => bOn = true;
    [Message]
    public void OnLightSay(string text) => strLast = text;

    /// <summary>A step of its own: not a message receiver, so level data cannot start it.</summary>
    public void OnLightPrivateStep() => bOn = false;
}

/// <summary>Records, in its created moment, what its fields already hold.</summary>
public sealed class AwakeRecorder : Behaviour
{
    public float fSpeed;
    public Transform? transTarget;
    public ProbeLight? lightTarget;
    public GameObject? goTemplate;

    /// <summary>
    /// Starts at -1 so that an Awake that never ran can be told from one that saw a speed of 0.
    /// </summary>
    public float SeenSpeed = -1;
    public string SeenTarget = "";
    public bool SeenLight;
    public bool SeenTemplate;

    /// <summary>
    /// Copies what the fields hold at this moment. Values or references assigned later would not
    /// show up in the Seen fields.
    /// </summary>
    protected override void Awake()
    {
        SeenSpeed = fSpeed;
        SeenTarget = transTarget == null ? "" : transTarget.GameObject.Path;
        SeenLight = lightTarget != null;
        SeenTemplate = goTemplate != null;
    }
}

/// <summary>Throws from its constructor: content reports it and loads the rest.</summary>
public sealed class ProbeBroken : Behaviour
{
    public ProbeBroken() => throw new InvalidOperationException("broken on purpose");
}

[DataAsset]
public sealed class ProbeNote
{
    public string strNote = "";
    public int intFontSize = 24;
    public AudioClip? sndNotePickup;
    public List<Texture> Pieces = new();
    [LinkAddress] public string strLink = "";
}

/// <summary>A temporary content folder with scenes, prefabs and data, and fake asset kinds.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// The parent of the content folder. Deleting it also removes whatever a test creates beside
    /// Root.
    /// </summary>
    private readonly string top;

    public TempContent()
    {
        // The GUID gives each instance a folder of its own, so tests running in parallel do not
        // touch each other's files.
        top = Path.Combine(Path.GetTempPath(), "ashgrove-content-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(top, "content");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Directory.CreateDirectory(Path.Combine(Root, "prefabs"));
        Directory.CreateDirectory(Path.Combine(Root, "data"));
    }

    public string Root { get; }

    public string Scene(string name, string yaml) => Write("scenes", name, yaml);

    public string Prefab(string name, string yaml) => Write("prefabs", name, yaml);

    public string Data(string name, string yaml) => Write("data", name, yaml);

    /// <summary>
    /// The name may include subfolders, which are created as needed. Line endings become \n, so the
    /// file is the same whichever kind the test source was saved with. An existing file is
    /// overwritten.
    /// </summary>
    public string Write(string folder, string name, string yaml)
    {
        var path = Path.Combine(Root, folder, name + ".yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, yaml.Replace("\r\n", "\n"));
        return path;
    }

    /// <summary>A registry of the platform, the game and these test types; materials, clips and textures named in <see cref="AssetNames"/>.</summary>
    public ContentContext Context()
    {
        var types = new TypeRegistry().RegisterAssembly(typeof(ProbeAll).Assembly).RegisterAssembly(Ashgrove.Game.GameAssembly.Assembly);
        var assets = new AssetLibrary();
        // The lambda's return type decides which kind is registered. All three kinds accept the
        // same names, so "wood_door" becomes a Material or a Texture depending on the field that
        // asks. An unknown name gives null, and the second lambda lists the known names.
        assets.RegisterKind(n => AssetNames.Contains(n) ? new Material(n) : null, () => AssetNames);
        assets.RegisterKind(n => AssetNames.Contains(n) ? new AudioClip(n, new float[16]) : null, () => AssetNames);
        assets.RegisterKind(n => AssetNames.Contains(n) ? new Texture(n, 2, 2) : null, () => AssetNames);
        return new ContentContext(Root, types, assets);
    }

    public static readonly string[] AssetNames = { "wood_door", "door_open", "door_close", "piece_0", "piece_1" };

    public void Dispose()
    {
        // A file still held open must not fail a test that has otherwise passed, so these errors
        // are swallowed and the folder may stay behind in the temp directory.
        try { Directory.Delete(top, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
