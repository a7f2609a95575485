/*
 * Builds, from literal numbers, the list of effect cues that GameSoundBank.Render hands to
 * SoundBank.Render beside the music scores of GameMusic. The list is filled by a static
 * initializer, so it is made once per process, and later readers share the same instance. Nearly
 * every entry goes through Cue, which wraps the layers in a recipe and asks Seed for a number
 * derived from the name; the last entry builds its SoundCue directly because it also names an
 * audio bus. No method here depends on earlier calls or keeps state between them, and nothing is
 * rendered or played at this point.
 */
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Audio;

namespace StackSiege.Game.Feedback;

/// <summary>
/// Every effect of the game as a recipe of our own: a few oscillator, noise and sweep layers each, in the
/// manner of the small retro effect generators, so a family of sounds is this table and never a folder of files.
/// </summary>
public static class GameSoundRecipes
{
    /// <summary>
    /// Spreads one flat argument list over two objects: the layers and peak go into the recipe,
    /// while maxVoices and pitchSpread go to the cue around it. The name is used three times, as
    /// cue name, as recipe name and as the input of Seed, so the three cannot drift apart.
    /// StrikeTree, for example, becomes a recipe of three layers with peak 0.55, in a cue with 4
    /// voices and a spread of 1. No bus is passed, so the cue gets SoundCue's default; an entry
    /// that needs another bus has to call the constructor itself, as VictorySting does. Nothing is
    /// range-checked here.
    /// </summary>
    private static SoundCue Cue(string name, float peak, int maxVoices, float pitchSpread, params ToneLayer[] layers) =>
        new(name, new SoundRecipe(name, layers, peak, Seed(name)), maxVoices, pitchSpread);

    // FNV-1a: a stable seed per name, whatever the process's string hashing.
    private static uint Seed(string name)
    {
        // The standard 32-bit FNV offset basis, 0x811C9DC5 in hex. Starting from a non-zero value
        // matters because the loop only XORs and multiplies: from zero, a leading character of
        // value zero would leave the hash at zero and so leave no trace. The type has to stay
        // uint, since the constant is larger than int.MaxValue and the algorithm relies on
        // unsigned 32-bit arithmetic. An empty name skips the loop and yields this constant
        // unchanged, while a null name throws at the foreach. Changing the number changes the seed
        // of each recipe in the table.
        uint hash = 2166136261u;
        // The XOR comes before the multiplication, which is what makes this FNV-1a; swapping the
        // two gives the older FNV-1 and other seeds. For the name "a", 0x811C9DC5 ^ 0x61 is
        // 0x811C9DA4, and multiplying by 16777619 leaves 0xE40C292C once the product is cut to 32
        // bits. That cut is part of the algorithm, so the multiplication must run unchecked, C#'s
        // default; in a checked context it would throw an OverflowException. Each step takes a
        // whole UTF-16 char, not a byte, so results match a byte-wise FNV-1a over UTF-8 only for
        // ASCII names.
        foreach (char c in name)
            hash = (hash ^ c) * 16777619u;
        // The result depends on the characters of the name and their order, and on nothing else.
        // Retuning a recipe's layers, changing its peak or moving its entry in the table therefore
        // keeps its seed, whereas renaming the sound, even by the case of one letter, gives it a
        // different one. Two names may in principle hash to the same value; that only makes two
        // recipes share a seed, because cues are told apart by their name and the seed is not used
        // as a key here.
        return hash;
    }

    /// <summary>
    /// Layers overlap unless Delay moves them, so a tune is spelled out in delays. In LevelStart
    /// the first three notes last 0.12 and start at 0, 0.12 and 0.24, and the fourth enters at
    /// 0.36, just as the third ends; lengthening a note means shifting the delays after it.
    /// VictorySting works alike: three notes of 0.14, then four layers together at 0.42. In
    /// UnitLimit the paired 160 and 156 Hz squares sound at once, and their 4 Hz difference makes
    /// the buzz rough. Static initializers run in textual order, so a static field that Cue or Seed
    /// came to read would have to be declared above this property.
    /// </summary>
    public static IReadOnlyList<SoundCue> All { get; } =
    [
        // A chop: a woody knock over a short dull crack.
        Cue(GameSounds.StrikeTree, 0.55f, 4, 1f,
            new ToneLayer(Waveform.Noise, 9000f, 5000f, 0.07f, 0.8f, DecayCurve: 3f, LowPassHz: 2200f, HighPassHz: 300f),
            new ToneLayer(Waveform.Triangle, 210f, 120f, 0.13f, 1f, DecayCurve: 2.5f),
            new ToneLayer(Waveform.Sine, 480f, 330f, 0.05f, 0.5f, DecayCurve: 3f)),
        // A clang: two inharmonic partials ringing over a bright tick.
        Cue(GameSounds.StrikeIron, 0.5f, 4, 0.7f,
            new ToneLayer(Waveform.Square, 880f, 860f, 0.32f, 0.5f, DecayCurve: 2.5f, LowPassHz: 5000f),
            new ToneLayer(Waveform.Sine, 1330f, 1320f, 0.4f, 0.7f, DecayCurve: 2f),
            new ToneLayer(Waveform.Sine, 2110f, 2090f, 0.22f, 0.45f, DecayCurve: 2f),
            new ToneLayer(Waveform.Noise, 48000f, 48000f, 0.03f, 0.6f, DecayCurve: 4f, HighPassHz: 3000f)),
        // A rustle and a soft pop.
        Cue(GameSounds.StrikeFood, 0.45f, 4, 1.5f,
            new ToneLayer(Waveform.Noise, 12000f, 3000f, 0.16f, 0.8f, Attack: 0.01f, DecayCurve: 1.5f, LowPassHz: 1400f, HighPassHz: 250f),
            new ToneLayer(Waveform.Sine, 300f, 560f, 0.08f, 0.7f, DecayCurve: 2f)),
        Cue(GameSounds.SourceEmptied, 0.45f, 2, 0f,
            new ToneLayer(Waveform.Triangle, 520f, 160f, 0.38f, 1f, DecayCurve: 1.5f),
            new ToneLayer(Waveform.Noise, 6000f, 800f, 0.3f, 0.4f, DecayCurve: 2f, LowPassHz: 700f)),
        Cue(GameSounds.SourceRefilled, 0.4f, 2, 0f,
            new ToneLayer(Waveform.Sine, 400f, 800f, 0.22f, 0.8f, DecayCurve: 1.5f),
            new ToneLayer(Waveform.Sine, 600f, 1200f, 0.22f, 0.7f, DecayCurve: 1.5f, Delay: 0.09f),
            new ToneLayer(Waveform.Triangle, 800f, 1600f, 0.24f, 0.6f, DecayCurve: 1.5f, Delay: 0.18f)),

        Cue(GameSounds.PieceLanded, 0.35f, 4, 2f,
            new ToneLayer(Waveform.Sine, 170f, 70f, 0.09f, 1f, DecayCurve: 3f),
            new ToneLayer(Waveform.Noise, 4000f, 2000f, 0.04f, 0.5f, DecayCurve: 3f, LowPassHz: 800f)),
        // A bright blip; the stack's climb raises its pitch.
        Cue(GameSounds.PiecePickedUp, 0.4f, 3, 0f,
            new ToneLayer(Waveform.Square, 620f, 680f, 0.07f, 0.6f, DecayCurve: 2f, LowPassHz: 3500f),
            new ToneLayer(Waveform.Sine, 1240f, 1360f, 0.1f, 0.5f, DecayCurve: 2f)),
        // A short rising whoosh.
        Cue(GameSounds.PieceToSite, 0.35f, 3, 1f,
            new ToneLayer(Waveform.Noise, 1500f, 7000f, 0.24f, 0.8f, Attack: 0.1f, DecayCurve: 1f, LowPassHz: 3000f),
            new ToneLayer(Waveform.Sine, 300f, 620f, 0.22f, 0.3f, Attack: 0.08f, DecayCurve: 1.5f)),
        // A rumble under a rising major arpeggio.
        Cue(GameSounds.BuildingRises, 0.55f, 1, 0f,
            new ToneLayer(Waveform.Noise, 3000f, 1500f, 0.8f, 0.5f, Attack: 0.2f, DecayCurve: 1.5f, LowPassHz: 300f),
            new ToneLayer(Waveform.Triangle, 262f, 262f, 0.3f, 0.6f, DecayCurve: 1.5f),
            new ToneLayer(Waveform.Triangle, 330f, 330f, 0.3f, 0.6f, DecayCurve: 1.5f, Delay: 0.12f),
            new ToneLayer(Waveform.Triangle, 392f, 392f, 0.3f, 0.6f, DecayCurve: 1.5f, Delay: 0.24f),
            new ToneLayer(Waveform.Triangle, 523f, 523f, 0.55f, 0.7f, DecayCurve: 1.5f, Delay: 0.36f)),

        Cue(GameSounds.MarketSale, 0.3f, 2, 0f,
            new ToneLayer(Waveform.Square, 1200f, 1150f, 0.035f, 0.7f, DecayCurve: 3f, LowPassHz: 5000f),
            new ToneLayer(Waveform.Sine, 2400f, 2400f, 0.025f, 0.4f, DecayCurve: 3f)),
        // The classic two-note coin.
        Cue(GameSounds.CoinCollected, 0.35f, 4, 0f,
            new ToneLayer(Waveform.Square, 988f, 988f, 0.06f, 0.6f, DecayCurve: 0.5f, LowPassHz: 6000f),
            new ToneLayer(Waveform.Square, 1319f, 1319f, 0.26f, 0.6f, DecayCurve: 1.5f, Delay: 0.06f, LowPassHz: 6000f)),
        // A light sparkle; the windmill sounds several, spread in pitch and time.
        Cue(GameSounds.WindmillCoin, 0.3f, 8, 1.5f,
            new ToneLayer(Waveform.Sine, 1568f, 1568f, 0.12f, 0.7f, DecayCurve: 2f),
            new ToneLayer(Waveform.Sine, 2093f, 2093f, 0.16f, 0.6f, DecayCurve: 2f, Delay: 0.03f),
            new ToneLayer(Waveform.Triangle, 3136f, 3136f, 0.08f, 0.25f, DecayCurve: 3f, Delay: 0.01f)),

        // A blade drawn, a shout and two brass notes.
        Cue(GameSounds.SwordsmanBought, 0.45f, 2, 0f,
            new ToneLayer(Waveform.Noise, 48000f, 48000f, 0.26f, 0.5f, Attack: 0.03f, DecayCurve: 1.5f, HighPassHz: 4000f),
            new ToneLayer(Waveform.Saw, 150f, 115f, 0.16f, 0.5f, DecayCurve: 1.5f, LowPassHz: 900f),
            new ToneLayer(Waveform.Square, 523f, 523f, 0.1f, 0.45f, DecayCurve: 1f, Delay: 0.15f, LowPassHz: 3000f),
            new ToneLayer(Waveform.Square, 659f, 659f, 0.2f, 0.45f, DecayCurve: 1.5f, Delay: 0.25f, LowPassHz: 3000f)),
        // A bowstring's twang and two light notes.
        Cue(GameSounds.ArcherBought, 0.45f, 2, 0f,
            new ToneLayer(Waveform.Triangle, 330f, 300f, 0.3f, 0.9f, DecayCurve: 2.5f, VibratoHz: 18f, VibratoDepth: 0.03f),
            new ToneLayer(Waveform.Noise, 48000f, 48000f, 0.05f, 0.4f, DecayCurve: 3f, HighPassHz: 2500f),
            new ToneLayer(Waveform.Sine, 659f, 659f, 0.1f, 0.45f, DecayCurve: 1f, Delay: 0.15f),
            new ToneLayer(Waveform.Sine, 784f, 784f, 0.2f, 0.45f, DecayCurve: 1.5f, Delay: 0.25f)),
        // A low double buzz.
        Cue(GameSounds.UnitLimit, 0.4f, 1, 0f,
            new ToneLayer(Waveform.Square, 160f, 160f, 0.15f, 0.6f, DecayCurve: 0.5f, LowPassHz: 1200f),
            new ToneLayer(Waveform.Square, 156f, 156f, 0.15f, 0.6f, DecayCurve: 0.5f, LowPassHz: 1200f),
            new ToneLayer(Waveform.Square, 160f, 160f, 0.2f, 0.6f, DecayCurve: 0.5f, Delay: 0.2f, LowPassHz: 1200f),
            new ToneLayer(Waveform.Square, 156f, 156f, 0.2f, 0.6f, DecayCurve: 0.5f, Delay: 0.2f, LowPassHz: 1200f)),
        // A coin dropped in a box.
        Cue(GameSounds.GoldSpent, 0.3f, 3, 0.5f,
            new ToneLayer(Waveform.Sine, 2637f, 2637f, 0.05f, 0.6f, DecayCurve: 2f),
            new ToneLayer(Waveform.Sine, 1760f, 1760f, 0.12f, 0.6f, DecayCurve: 2f, Delay: 0.02f),
            new ToneLayer(Waveform.Noise, 48000f, 48000f, 0.02f, 0.3f, DecayCurve: 3f, HighPassHz: 5000f)),
        // A creak and a rumble, then a rising chord as the bridge stands.
        Cue(GameSounds.GateOpens, 0.55f, 1, 0f,
            new ToneLayer(Waveform.Saw, 95f, 70f, 0.8f, 0.5f, Attack: 0.05f, DecayCurve: 1f, LowPassHz: 450f, VibratoHz: 7f, VibratoDepth: 0.08f),
            new ToneLayer(Waveform.Noise, 2000f, 1000f, 1.2f, 0.6f, Attack: 0.3f, DecayCurve: 1.5f, LowPassHz: 250f),
            new ToneLayer(Waveform.Triangle, 392f, 392f, 0.5f, 0.5f, DecayCurve: 1.5f, Delay: 0.6f),
            new ToneLayer(Waveform.Triangle, 523f, 523f, 0.5f, 0.5f, DecayCurve: 1.5f, Delay: 0.75f),
            new ToneLayer(Waveform.Triangle, 659f, 659f, 0.7f, 0.55f, DecayCurve: 1.5f, Delay: 0.9f)),

        // A low growl.
        Cue(GameSounds.BossLook, 0.55f, 1, 0f,
            new ToneLayer(Waveform.Saw, 110f, 82f, 1f, 0.6f, Attack: 0.15f, DecayCurve: 1f, LowPassHz: 700f, VibratoHz: 5f, VibratoDepth: 0.04f),
            new ToneLayer(Waveform.Saw, 55f, 41f, 1f, 0.6f, Attack: 0.15f, DecayCurve: 1f, LowPassHz: 400f),
            new ToneLayer(Waveform.Noise, 3000f, 1500f, 0.8f, 0.4f, Attack: 0.2f, DecayCurve: 1.5f, LowPassHz: 400f)),
        // A rising swish as the club goes back.
        Cue(GameSounds.BossWindUp, 0.4f, 1, 0f,
            new ToneLayer(Waveform.Noise, 800f, 5000f, 0.45f, 0.8f, Attack: 0.3f, DecayCurve: 0.7f, LowPassHz: 2500f),
            new ToneLayer(Waveform.Sine, 120f, 260f, 0.45f, 0.4f, Attack: 0.3f, DecayCurve: 1f)),
        // A heavy thump.
        Cue(GameSounds.BossStrike, 0.6f, 2, 0f,
            new ToneLayer(Waveform.Sine, 90f, 35f, 0.4f, 1f, DecayCurve: 2f),
            new ToneLayer(Waveform.Noise, 5000f, 1500f, 0.25f, 0.6f, DecayCurve: 3f, LowPassHz: 900f),
            new ToneLayer(Waveform.Square, 60f, 55f, 0.1f, 0.4f, DecayCurve: 2f, LowPassHz: 300f)),
        // Blade on shield: a short clank.
        Cue(GameSounds.HitSoldier, 0.4f, 4, 1f,
            new ToneLayer(Waveform.Square, 1400f, 1100f, 0.06f, 0.5f, DecayCurve: 2.5f, LowPassHz: 4000f),
            new ToneLayer(Waveform.Noise, 20000f, 8000f, 0.05f, 0.5f, DecayCurve: 3f, HighPassHz: 1500f),
            new ToneLayer(Waveform.Sine, 220f, 150f, 0.08f, 0.6f, DecayCurve: 2f)),
        // An "oof".
        Cue(GameSounds.HitPlayer, 0.45f, 2, 0.5f,
            new ToneLayer(Waveform.Saw, 240f, 140f, 0.18f, 0.8f, Attack: 0.01f, DecayCurve: 1.5f, LowPassHz: 1200f),
            new ToneLayer(Waveform.Noise, 6000f, 3000f, 0.06f, 0.4f, DecayCurve: 3f, LowPassHz: 1500f)),
        // A meaty smack.
        Cue(GameSounds.HitBoss, 0.4f, 6, 1.5f,
            new ToneLayer(Waveform.Sine, 180f, 90f, 0.12f, 1f, DecayCurve: 2f),
            new ToneLayer(Waveform.Noise, 12000f, 4000f, 0.07f, 0.6f, DecayCurve: 3f, LowPassHz: 2500f),
            new ToneLayer(Waveform.Square, 700f, 500f, 0.05f, 0.3f, DecayCurve: 2.5f, LowPassHz: 2500f)),
        Cue(GameSounds.SoldierFalls, 0.4f, 3, 1f,
            new ToneLayer(Waveform.Triangle, 440f, 110f, 0.4f, 0.8f, DecayCurve: 1.2f),
            new ToneLayer(Waveform.Noise, 3000f, 1000f, 0.2f, 0.6f, DecayCurve: 2.5f, Delay: 0.3f, LowPassHz: 500f)),
        // Three falling notes and a thud.
        Cue(GameSounds.PlayerFalls, 0.45f, 1, 0f,
            new ToneLayer(Waveform.Square, 392f, 392f, 0.2f, 0.5f, DecayCurve: 1f, LowPassHz: 2000f),
            new ToneLayer(Waveform.Square, 330f, 330f, 0.2f, 0.5f, DecayCurve: 1f, Delay: 0.2f, LowPassHz: 2000f),
            new ToneLayer(Waveform.Square, 262f, 247f, 0.5f, 0.5f, DecayCurve: 1.5f, Delay: 0.4f, LowPassHz: 2000f),
            new ToneLayer(Waveform.Noise, 3000f, 1000f, 0.2f, 0.7f, DecayCurve: 2.5f, Delay: 0.5f, LowPassHz: 500f)),
        Cue(GameSounds.PlayerGetsUp, 0.4f, 1, 0f,
            new ToneLayer(Waveform.Triangle, 262f, 523f, 0.3f, 0.7f, DecayCurve: 1.2f),
            new ToneLayer(Waveform.Sine, 523f, 523f, 0.25f, 0.6f, DecayCurve: 1.5f, Delay: 0.25f),
            new ToneLayer(Waveform.Sine, 784f, 784f, 0.3f, 0.6f, DecayCurve: 1.5f, Delay: 0.35f)),
        // A long crash.
        Cue(GameSounds.BossFalls, 0.65f, 1, 0f,
            new ToneLayer(Waveform.Sine, 70f, 30f, 1.2f, 1f, DecayCurve: 1.5f),
            new ToneLayer(Waveform.Noise, 4000f, 800f, 1f, 0.7f, DecayCurve: 2f, LowPassHz: 600f),
            new ToneLayer(Waveform.Saw, 140f, 50f, 0.8f, 0.5f, DecayCurve: 1.5f, LowPassHz: 500f)),
        // Bells climbing a major chord.
        Cue(GameSounds.Victory, 0.45f, 1, 0f,
            new ToneLayer(Waveform.Sine, 1047f, 1047f, 0.6f, 0.6f, DecayCurve: 2f),
            new ToneLayer(Waveform.Sine, 1319f, 1319f, 0.6f, 0.6f, DecayCurve: 2f, Delay: 0.1f),
            new ToneLayer(Waveform.Sine, 1568f, 1568f, 0.6f, 0.6f, DecayCurve: 2f, Delay: 0.2f),
            new ToneLayer(Waveform.Sine, 2093f, 2093f, 0.8f, 0.6f, DecayCurve: 2f, Delay: 0.3f)),

        Cue(GameSounds.UiClick, 0.3f, 2, 0f,
            new ToneLayer(Waveform.Square, 1800f, 1700f, 0.015f, 0.6f, DecayCurve: 3f, LowPassHz: 6000f),
            new ToneLayer(Waveform.Sine, 900f, 900f, 0.02f, 0.5f, DecayCurve: 3f)),
        // A bright four-note call.
        Cue(GameSounds.LevelStart, 0.4f, 1, 0f,
            new ToneLayer(Waveform.Square, 523f, 523f, 0.12f, 0.5f, DecayCurve: 1f, LowPassHz: 3500f),
            new ToneLayer(Waveform.Square, 659f, 659f, 0.12f, 0.5f, DecayCurve: 1f, Delay: 0.12f, LowPassHz: 3500f),
            new ToneLayer(Waveform.Square, 784f, 784f, 0.12f, 0.5f, DecayCurve: 1f, Delay: 0.24f, LowPassHz: 3500f),
            new ToneLayer(Waveform.Square, 1047f, 1047f, 0.4f, 0.5f, DecayCurve: 1.5f, Delay: 0.36f, LowPassHz: 3500f)),

        new SoundCue(GameSounds.VictorySting, new SoundRecipe(GameSounds.VictorySting,
        [
            new ToneLayer(Waveform.Saw, 523f, 523f, 0.14f, 0.4f, DecayCurve: 1f, LowPassHz: 3000f),
            new ToneLayer(Waveform.Saw, 659f, 659f, 0.14f, 0.4f, DecayCurve: 1f, Delay: 0.14f, LowPassHz: 3000f),
            new ToneLayer(Waveform.Saw, 784f, 784f, 0.14f, 0.4f, DecayCurve: 1f, Delay: 0.28f, LowPassHz: 3000f),
            new ToneLayer(Waveform.Saw, 1047f, 1047f, 1.3f, 0.45f, Attack: 0.02f, DecayCurve: 1.2f, Delay: 0.42f, LowPassHz: 3000f, VibratoHz: 5f, VibratoDepth: 0.004f),
            new ToneLayer(Waveform.Triangle, 784f, 784f, 1.3f, 0.35f, Attack: 0.02f, DecayCurve: 1.2f, Delay: 0.42f),
            new ToneLayer(Waveform.Triangle, 659f, 659f, 1.3f, 0.35f, Attack: 0.02f, DecayCurve: 1.2f, Delay: 0.42f),
            new ToneLayer(Waveform.Triangle, 131f, 131f, 1.5f, 0.6f, Attack: 0.02f, DecayCurve: 1.2f, Delay: 0.42f),
        ], 0.5f, Seed(GameSounds.VictorySting)), 1, 0f, AudioBus.Music),
    ];
}
