/*
 * Sets up a scene whose picture, sound and input can be checked from outside the program. Register
 * hands Build to the runtime, and Build creates the camera, the shapes through World, the key and
 * sound helpers, and the canvas with its button. From then on the nested behaviours do the work:
 * KeyReporter writes a line for the keys it watches, Beeper repeats a tone made by Tone, and
 * ClickReporter writes its line and quits with code 0.
 */
using System.Collections.Immutable;
using System.Numerics;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Input;
using Huewheel.Platform.UI;
using EngineInput = Huewheel.Platform.Input.Input;

namespace Huewheel.Desktop.TestScene;

/// <summary>
/// The window tests' scene: shapes of every kind at known places and one button. The button's click
/// prints <see cref="ClickedLine"/> on standard output and ends the program.
/// </summary>
public static class DesktopTestScene
{
    public const int BuildIndex = 0;
    public const string ClickedLine = "test-scene: button clicked";
    public const string ButtonName = "TestButton";

    /// <summary>The button's centre and size on the canvas.</summary>
    public static readonly Vector2 ButtonCenter = new(0, -800), ButtonSize = new(700, 170);

    /// <summary>
    /// The camera clears to this colour, so it also shows in the notch of the L and under the veil,
    /// where an even mix with white comes to about 0.55, 0.55, 0.56.
    /// </summary>
    public static readonly Color Background = new(0.10f, 0.10f, 0.12f);
    public static readonly Color Red = new(0.9f, 0.1f, 0.1f);
    public static readonly Color Green = new(0.1f, 0.8f, 0.2f);
    public static readonly Color Blue = new(0.15f, 0.3f, 0.95f);
    public static readonly Color Yellow = new(0.95f, 0.85f, 0.1f);
    public static readonly Color Magenta = new(0.85f, 0.2f, 0.8f);
    public static readonly Color Orange = new(1f, 0.5f, 0.1f);

    /// <summary>The concave "L" whose notch must stay background.</summary>
    public static readonly ImmutableArray<Vector2> LShape =
    [
        new(-2.2f, -0.2f), new(-0.6f, -0.2f), new(-0.6f, 0.4f), new(-1.6f, 0.4f), new(-1.6f, 1.4f), new(-2.2f, 1.4f),
    ];

    sealed class ClickReporter : Behaviour
    {
        public void Clicked()
        {
            Console.Out.WriteLine(ClickedLine);
            // Flushed before Quit, so the line has left the writer by the time the program ends.
            Console.Out.Flush();
            Log.Info(ClickedLine);
            Application.Quit(0);
        }
    }

    /// <summary>Says on standard output which of the game's keys arrived (the back key and the overlay key).</summary>
    sealed class KeyReporter : Behaviour
    {
        public override void Update()
        {
            // Both keys are polled on each Update; pressed in the same frame they give two lines,
            // Escape first.
            if (EngineInput.GetKeyDown(KeyCode.Escape)) Report("Escape");
            if (EngineInput.GetKeyDown(KeyCode.F3)) Report("F3");
        }

        static void Report(string key)
        {
            Console.Out.WriteLine(KeyLine + key);
            Console.Out.Flush();
        }
    }

    public const string KeyLine = "test-scene: key ";

    /// <summary>Keeps the audio device busy: a looping hum on the source's voice and a beep every half second.</summary>
    sealed class Beeper : Behaviour
    {
        public AudioClip? Beep;
        /// <summary>
        /// Game time before which no beep starts; it begins at zero, so the first Update that has a
        /// clip can beep at once.
        /// </summary>
        float next;

        public override void Update()
        {
            if (Time.GameTime < next || Beep == null) return;
            // Counted from now and not from the last due time, so a frame of two seconds is
            // followed by one beep, not by four to catch up.
            next = Time.GameTime + 0.5f;
            GetComponent<AudioSource>()?.PlayOneShot(Beep, 0.5f);
        }
    }

    public static void Register(Runtime runtime) => runtime.RegisterScene(BuildIndex, "DesktopTest", Build);

    /// <summary>A sine tone of 16-bit PCM.</summary>
    public static AudioClip Tone(string name, float hz, float seconds, float amplitude = 6000f, int rate = 22050)
    {
        // The fraction is cut off: 0.5 s at 22050 Hz gives 11025 samples, and 0.37 s gives 8158.
        var samples = new short[(int)(seconds * rate)];
        // The sine spans -1 to 1, so amplitude is the peak sample value and must stay within 32767
        // to fit a short.
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(MathF.Sin(2f * MathF.PI * hz * i / rate) * amplitude);
        return new AudioClip(name, samples, rate);
    }

    static void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = Background;
        cam.OrthographicSize = 5f;

        // World leaves its objects where they are created, so the coordinates inside these shapes
        // are their places in the scene.
        World("circle", 0, Shape.Circle(new Vector2(-1.5f, 3f), 0.7f, Red));
        World("ring", 0, Shape.Ring(new Vector2(1.4f, 3f), 0.4f, 0.8f, 0f, 270f, Green));
        // The point (-1.3, 0.7) lies inside the hull of the L but outside the L itself, so a fill
        // that treats the outline as convex would colour it.
        World("polygon", 0, Shape.Poly([.. LShape], Blue));
        World("line", 0, Shape.Line(new[] { new Vector2(0.6f, 0.6f), new Vector2(2.2f, 0.6f) }, 0.2f, Yellow));
        World("rect", 0, Shape.Rect(new Vector2(1.4f, -1.2f), new Vector2(1.4f, 0.8f), 0.2f, Magenta));
        World("glyph", 0, Shape.Symbol(new Vector2(-1.4f, -1.4f), GlyphKind.Star, 0.6f, Color.White));
        // Half-transparent white over the background: blending must mix the two.
        World("veil", 1, Shape.Rect(new Vector2(1.4f, -3f), new Vector2(1.6f, 0.8f), 0f, new Color(1f, 1f, 1f, 0.5f)));
        // A rotated, scaled object: the renderer must apply the whole transform.
        var turned = World("turned", 0, Shape.Rect(Vector2.Zero, new Vector2(1f, 0.2f), 0f, Green));
        // The shape is centred on its own origin, so its place comes from the transform alone; the
        // quarter turn stands the long side upright and the scale lengthens both sides by 1.2.
        turned.Transform.Position = new Vector3(-1.4f, -3f, 0);
        turned.Transform.LocalRotation = 90f;
        turned.Transform.LocalScale = new Vector2(1.2f, 1.2f);

        new GameObject("Keys").AddComponent<KeyReporter>();

        var sound = new GameObject("Sound");
        var source = sound.AddComponent<AudioSource>();
        source.Loop = true;
        source.Volume = 0.3f;
        source.Clip = Tone("hum", 220f, 0.37f);
        // The beeper shares the object with the source because it looks the source up with
        // GetComponent on itself.
        sound.AddComponent<Beeper>().Beep = Tone("beep", 880f, 0.08f, 24000f);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var title = new GameObject("Title", canvas.Transform);
        title.Transform.LocalPosition = new Vector3(0, 820, 0);
        title.AddComponent<UIRect>().Size = new Vector2(1000, 140);
        var t = title.AddComponent<Text>();
        t.Content = "Huewheel";
        t.FontSize = 110;
        t.Color = Color.White;

        var button = new GameObject(ButtonName, canvas.Transform);
        button.Transform.LocalPosition = new Vector3(ButtonCenter, 0);
        button.AddComponent<UIRect>().Size = ButtonSize;
        button.AddComponent<Image>().Color = Orange;
        var reporter = button.AddComponent<ClickReporter>();
        // The handler is bound by name; nameof keeps that name in step when the method is renamed.
        button.AddComponent<Button>().Bind(reporter, nameof(ClickReporter.Clicked));

        var label = new GameObject("Label", button.Transform);
        // The label has the button's full size and no offset of its own, so it covers the same
        // area.
        label.AddComponent<UIRect>().Size = ButtonSize;
        var lt = label.AddComponent<Text>();
        lt.Content = "PRESS";
        lt.FontSize = 90;
        lt.Color = Color.Black;
    }

    static GameObject World(string name, int order, Shape shape)
    {
        var g = new GameObject(name);
        var r = g.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(name, Vector2.One, shape);
        r.SortingOrder = order;
        return g;
    }
}
