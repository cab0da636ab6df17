using System.Numerics;
using Ashgrove.Game.Player;
using Ashgrove.Platform.Audio;
using Ashgrove.Platform.Rendering;
using Ashgrove.Platform.Scene;
using Ashgrove.Platform.Storage;
using Ashgrove.Platform.UI;

namespace Ashgrove.Game.Shell;

/// <summary>
/// Captions for the sounds a player must notice, on the shell ("Canvas"): when the "Captions"
/// option is on, every sound that starts (or, looping, rises) to an audible level on a source
/// with a caption (<see cref="AudioSource.Caption"/>, <see cref="AudioSource.ClipCaptions"/>, set
/// in the level data) shows a short line at the bottom of the screen, with "&lt;" or "&gt;" when
/// it comes from the listener's left or right. Newer lines stack under older ones; each stays
/// <see cref="fShowTime"/> seconds, then fades. A caption already shown is refreshed, not repeated.
/// </summary>
public class KV_Captions : Behaviour
{
    /// <summary>Seconds a caption stays at full strength (real time: the pause does not hold it).</summary>
    public float fShowTime = 3.5f;

    /// <summary>Seconds it takes to fade out afterwards.</summary>
    public float fFadeTime = 1f;

    /// <summary>Captions shown at once; a newer one pushes out the oldest.</summary>
    public int intMaxCaptions = 3;

    /// <summary>Lines one caption may take before it is cut short with "...".</summary>
    public int intMaxLines = 2;

    /// <summary>Font size at a 1080-pixel-high screen (scaled with the screen).</summary>
    public float fFontSize = 30f;

    /// <summary>How loud (0..1, before the master volume) a sound must be where the player hears it to be captioned.</summary>
    public float fAudibleLevel = 0.05f;

    /// <summary>How far to the side (pan, 0..1) a positional sound must be for the left or right mark.</summary>
    public float fSideThreshold = 0.35f;

    /// <summary>One line on screen.</summary>
    internal sealed class Shown
    {
        public string Text = "";
        public AudioSource? Source;
        public float Since;
        public int Side;
        // The lines as wrapped for drawing, one set for each side mark (left, none, right), kept
        // until the screen's size changes: a sound the player turns to and from is not wrapped again.
        public readonly List<string>?[] Lines = new List<string>?[3];
        public readonly float[] LinesWidth = new float[3];
        public float LinesSize;
        public float LinesBand;
    }

    // Room for more voices and captioned sources than a level has at once, made with the shell:
    // a crowd of enemies growling together late in a chase does not grow them mid-frame.
    private const int VoiceRoom = 64;
    private readonly List<Shown> shown = new();
    private readonly Dictionary<long, bool> heard = new(VoiceRoom);
    private readonly HashSet<long> alive = new(VoiceRoom);
    private readonly List<long> stale = new(VoiceRoom);
    private UIMain? shell;

    /// <summary>The captions on screen now, oldest first (for tests and tools).</summary>
    internal IReadOnlyList<Shown> Current => shown;

    /// <summary>True when the player turned captions on.</summary>
    public static bool CaptionsOn => Prefs.GetBool(GameSettings.KeyCaptions, false);

    /// <inheritdoc/>
    protected override void Awake() => shell = GetComponent<UIMain>();

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        float now = World.Time.UnscaledTime;
        // Loops by index, without closures: this runs every frame and makes no garbage.
        for (int i = shown.Count - 1; i >= 0; i--)
            if (now - shown[i].Since > fShowTime + fFadeTime) shown.RemoveAt(i);
        var audio = World.Audio;
        bool on = CaptionsOn;
        alive.Clear();
        var (ears, turn) = ListenerPose(audio);
        CheckCaptionData(audio);
        var voices = audio.Voices;
        for (int v = 0; v < voices.Count; v++)
        {
            var voice = voices[v];
            alive.Add(voice.Id);
            if (voice.Ended || voice.Paused) continue;
            var source = voice.Source;
            if (source == null || source.IsDestroyed) continue;
            if (source.ClipCaptions.Count == 0 && string.IsNullOrEmpty(source.Caption)) continue;
            bool audible = Level(voice, ears) >= fAudibleLevel;
            bool before = heard.TryGetValue(voice.Id, out var was) && was;
            heard[voice.Id] = audible;
            // Silence (the pause, the fades between levels) shows nothing, and is not "heard".
            if (!on || !audible || before || audio.ListenerVolume <= 0f || audio.Paused) continue;
            string text = source.CaptionFor(voice.Clip);
            if (text.Length > 0) Show(text, source, SideOf(source, ears, turn), now);
        }
        if (heard.Count > alive.Count)
        {
            stale.Clear();
            foreach (var pair in heard) if (!alive.Contains(pair.Key)) stale.Add(pair.Key);
            foreach (var id in stale) heard.Remove(id);
        }
        if (!on) shown.Clear();
        // The mark follows the sound as the player turns.
        foreach (var c in shown)
            if (c.Source != null && !c.Source.IsDestroyed) c.Side = SideOf(c.Source, ears, turn);
    }

    private readonly HashSet<AudioSource> checkedSources = new(2 * VoiceRoom);

    /// <summary>
    /// A caption for a clip the source never plays is a slip in the level data (a misspelt sound
    /// name, a missing "CLIP: text" colon): logged once per source, naming it.
    /// </summary>
    private void CheckCaptionData(AudioSystem audio)
    {
        var assets = World.Scenes.Content?.Assets;
        if (assets == null) return;
        checkedSources.RemoveWhere(s => s.IsDestroyed);
        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (source.ClipCaptions.Count == 0 || !checkedSources.Add(source)) continue;
            foreach (var entry in source.ClipCaptions)
            {
                int colon = entry?.IndexOf(':', StringComparison.Ordinal) ?? -1;
                var name = (colon < 0 ? entry ?? "" : entry![..colon]).Trim();
                if (name.Length == 0 || assets.Get<AudioClip>(name) == null)
                    World.Logger.Line("Caption on '" + source.GameObject.Path + "': no sound named '" + name + "' (write \"CLIP: text\")");
            }
        }
    }

    private void Show(string text, AudioSource source, int side, float now)
    {
        // By index, without a closure: footsteps refresh their line step after step.
        Shown? same = null;
        for (int i = 0; i < shown.Count && same == null; i++)
            if (shown[i].Text == text) same = shown[i];
        if (same != null)
        {
            // Footsteps step on: the line stays, it is not written again.
            same.Since = now;
            same.Source = source;
            same.Side = side;
            shown.Remove(same);
            shown.Add(same);
            return;
        }
        shown.Add(new Shown { Text = text, Source = source, Since = now, Side = side });
        while (shown.Count > Math.Max(1, intMaxCaptions)) shown.RemoveAt(0);
        World.Logger.Line("Caption: " + text + (side < 0 ? " (left)" : side > 0 ? " (right)" : ""));
    }

    /// <summary>How loud the voice is where the player stands, before the master volume.</summary>
    private static float Level(AudioVoice voice, Vector3 ears)
    {
        var s = voice.Source;
        if (s.Mute) return 0f;
        float volume = s.Volume * voice.VolumeScale;
        float blend = s.SpatialBlend;
        if (blend <= 0f) return volume;
        float distance = (s.Transform.Position - ears).Length();
        // A positional sound's maximum distance is how far it carries for a caption: a faint
        // growl across the fairground is not "nearby", though the natural fall never quite ends.
        if (blend >= 0.5f && distance > s.MaxDistance) return 0f;
        float attenuation = AudioSystem.Attenuation(distance, s.MinDistance, s.MaxDistance, s.Rolloff);
        return volume * (1f + (attenuation - 1f) * blend);
    }

    /// <summary>-1 left of the listener's view, 1 right, 0 ahead, behind or flat.</summary>
    private int SideOf(AudioSource source, Vector3 ears, Quaternion turn)
    {
        if (source.SpatialBlend < 0.5f) return 0;
        float pan = AudioSystem.PanOf(source.Transform.Position - ears, turn);
        return pan <= -fSideThreshold ? -1 : pan >= fSideThreshold ? 1 : 0;
    }

    private static (Vector3, Quaternion) ListenerPose(AudioSystem audio)
    {
        var l = audio.Listener;
        return l != null ? (l.Transform.Position, l.Transform.Rotation) : (Vector3.Zero, Quaternion.Identity);
    }

    /// <inheritdoc/>
    protected override void OnGUI()
    {
        if (shown.Count == 0) return;
        // Only over the game itself: the pause, the notes and the menus have the screen to themselves.
        if (shell != null && shell.eMenuState != eMenuStateEnum.Hud) return;
        if (UIMain.bGamePaused) return;
        float scale = HintText.ScreenScale;
        float size = fFontSize * scale;
        float lineHeight = size * 1.3f;
        float width = Gui.ScreenWidth * 0.7f;
        float left = (Gui.ScreenWidth - width) * 0.5f;
        // Below the first-visit look hint, above the lock view's hint line.
        float bottom = Gui.ScreenHeight - 105f * scale;
        float now = World.Time.UnscaledTime;
        // Newest at the bottom, older ones above it.
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var c = shown[i];
            float age = now - c.Since;
            float alpha = HintText.FadeAlpha(age, fShowTime, fFadeTime);
            if (c.LinesSize != size || c.LinesBand != width)
            {
                Array.Clear(c.Lines);
                c.LinesSize = size;
                c.LinesBand = width;
            }
            int mark = Math.Sign(c.Side) + 1;
            var lines = c.Lines[mark];
            if (lines == null)
            {
                c.Lines[mark] = lines = Wrap(Marked(c), size, width - 2f * size, intMaxLines);
                int longest = 0;
                for (int l = 0; l < lines.Count; l++) longest = Math.Max(longest, lines[l].Length);
                // The backing fits the words (judged as the wrap judges them), never wider than the band.
                c.LinesWidth[mark] = Math.Min(width, longest * size * 0.6f + 2f * size);
            }
            float boxWidth = c.LinesWidth[mark];
            float height = lines.Count * lineHeight + size * 0.4f;
            bottom -= height;
            Gui.Box(new Rect((Gui.ScreenWidth - boxWidth) * 0.5f, bottom, boxWidth, height), new Colour(0f, 0f, 0f, 0.6f * alpha));
            var style = new GuiStyle { FontSize = size, Colour = new Colour(0.95f, 0.93f, 0.88f, alpha), Alignment = TextAlign.MiddleCenter };
            for (int l = 0; l < lines.Count; l++)
            {
                var rect = new Rect(left, bottom + size * 0.2f + l * lineHeight, width, lineHeight);
                Gui.Label(rect, lines[l], style);
            }
            bottom -= size * 0.25f;
        }
    }

    private static string Marked(Shown c) => c.Side < 0 ? "< " + c.Text : c.Side > 0 ? c.Text + " >" : c.Text;

    /// <summary>
    /// Breaks <paramref name="text"/> into lines that fit <paramref name="width"/> pixels at
    /// <paramref name="fontSize"/> (judged by a generous average letter width), at most
    /// <paramref name="maxLines"/>, the last one ending in "..." when the text goes on.
    /// A word longer than a line is cut.
    /// </summary>
    internal static List<string> Wrap(string text, float fontSize, float width, int maxLines)
    {
        int perLine = Math.Max(8, (int)(width / (fontSize * 0.6f)));
        maxLines = Math.Max(1, maxLines);
        var lines = new List<string>();
        string line = "";
        foreach (var whole in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            // One unbroken run of letters longer than a line is cut where the line ends.
            for (int at = 0; at < whole.Length; at += perLine)
            {
                var word = whole.Substring(at, Math.Min(perLine, whole.Length - at));
                if (line.Length == 0) line = word;
                else if (line.Length + 1 + word.Length <= perLine) line += " " + word;
                else { lines.Add(line); line = word; }
            }
        }
        if (line.Length > 0) lines.Add(line);
        if (lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            var last = lines[^1];
            if (last.Length + 3 > perLine) last = last[..(perLine - 3)].TrimEnd();
            lines[^1] = last + "...";
        }
        return lines;
    }
}
