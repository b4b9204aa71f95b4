/*
 * Defines the playable characters as one ordered table and turns it into the list the game unlocks
 * from. Each table row pairs an unlock rule with a method that assembles a toy look from primitive
 * parts. On first use the lazy template array runs those methods in table order, prepares each
 * look and keeps its prefab for the life of the process. Creating a list then joins rows and
 * templates by index, so the row order ties the two together. A look method first makes its body,
 * because the returned shape tells later parts where the front surface and the top are.
 */
using System.Numerics;
using SnowballArena.Engine;
using static SnowballArena.Game.Content.CharacterKit;

namespace SnowballArena.Game.Content;

/// <summary>
/// The character list in display order, each with its own toy look. Every kind of requirement
/// grows along the list, because unlocking only ever looks at the first locked entry of a kind.
/// </summary>
public static class CharacterCatalog
{
    /// <summary>Index of the tournament's prize character.</summary>
    public const int TournamentPrizeIndex = 24;

    /// <summary>
    /// One row of the table. Look is a method to call later, not a finished look, so setting up the
    /// table builds no meshes. Amount has no unit of its own: it counts whatever Require names,
    /// such as enemies for KillEnemy or coins for Coin.
    /// </summary>
    private sealed record Entry(string Name, RequireUnlock Require, int Amount, bool Unlocked, Func<CharacterLook> Look);

    /// <summary>
    /// A character that is open from the start. The Coin requirement with amount 0 only fills the
    /// fields; it is the true flag that marks the character as unlocked.
    /// </summary>
    private static Entry Free(string name, Func<CharacterLook> look) => new(name, RequireUnlock.Coin, 0, true, look);
    /// <summary>
    /// A character that starts closed and carries the requirement and amount that open it.
    /// </summary>
    private static Entry Locked(string name, RequireUnlock require, int amount, Func<CharacterLook> look) => new(name, require, amount, false, look);

    /// <summary>
    /// A row's position is its character index. TournamentPrizeIndex is a typed constant, not a
    /// lookup, so a row added or removed above Grand Comet (index 24, counting from 0) means
    /// changing that constant too. Amounts must rise within one kind while the kinds may mix
    /// freely: a new Rank row between Cocoa (5) and Dill (8) would need 6 or 7.
    /// </summary>
    private static readonly Entry[] Entries =
    {
        Free("Pipkin", Pipkin),
        Free("Mitten", Mitten),
        Free("Bleepo", Bleepo),
        Free("Puddle", Puddle),
        Locked("Tusk", RequireUnlock.KillEnemy, 10, Tusk),
        Locked("Sir Waffle", RequireUnlock.Win, 1, SirWaffle),
        Locked("Fizzwick", RequireUnlock.Rank, 1, Fizzwick),
        Locked("Snorri", RequireUnlock.KillEnemy, 30, Snorri),
        Locked("Honeybun", RequireUnlock.Rank, 3, Honeybun),
        Locked("Dumpling", RequireUnlock.Win, 3, Dumpling),
        Locked("Kettle", RequireUnlock.KillEnemy, 60, Kettle),
        Locked("Cocoa", RequireUnlock.Rank, 5, Cocoa),
        Locked("Whirligig", RequireUnlock.Coin, 500, Whirligig),
        Locked("Shardy", RequireUnlock.Win, 5, Shardy),
        Locked("Dill", RequireUnlock.Rank, 8, Dill),
        Locked("Thunderhub", RequireUnlock.KillEnemy, 100, Thunderhub),
        Locked("Wobble", RequireUnlock.Level, 10, Wobble),
        Locked("Admiral Biscuit", RequireUnlock.Rank, 11, AdmiralBiscuit),
        Locked("Lullaby", RequireUnlock.Win, 10, Lullaby),
        Locked("Squeakers", RequireUnlock.KillEnemy, 150, Squeakers),
        Locked("Ember", RequireUnlock.Rank, 14, Ember),
        Locked("Brassbolt", RequireUnlock.Coin, 1500, Brassbolt),
        Locked("Maple", RequireUnlock.Rank, 17, Maple),
        Locked("Finnegan", RequireUnlock.Win, 20, Finnegan),
        Locked("Grand Comet", RequireUnlock.CompleteTuornament, 1, GrandComet),
        Locked("Zoomer", RequireUnlock.KillEnemy, 250, Zoomer),
        Locked("Old Frostbeard", RequireUnlock.Rank, 20, OldFrostbeard),
        Locked("Sundae", RequireUnlock.Level, 25, Sundae),
    };

    // One template per character for the whole process. The looks merge their meshes while the game
    // loads, so a character seen for the first time does not stall the start of a match.
    private static readonly Lazy<Prefab[]> Templates = new(() =>
    {
        // Sized from the table, so slot i holds the template of row i. Create relies on that match
        // when it reads both by the same index.
        var t = new Prefab[Entries.Length];
        for (int i = 0; i < t.Length; i++)
        {
            // This is where a row's look method runs, once per process, as the lazy value keeps
            // its result. Changes to a look method therefore show only after a restart.
            var look = Entries[i].Look();
            look.Prepare();
            t[i] = look.Template();
        }
        // Lazy in its default mode lets one thread build while others wait, so no caller sees a
        // half-filled array. If a look method throws, the exception is kept too and thrown again
        // at each later access.
        return t;
    });

    /// <summary>
    /// Read from the table and not from the templates, so asking for the count does not trigger the
    /// mesh building. Valid character indexes run from 0 to Count - 1.
    /// </summary>
    public static int Count => Entries.Length;

    /// <summary>Builds every look's meshes now (any thread), so the first scene finds them ready.</summary>
    public static void Prepare() => _ = Templates.Value;

    /// <summary>A fresh character list (its unlock flags are the starting ones); the templates are shared.</summary>
    public static List<CharacterUnlock> Create()
    {
        // Returns at once if Prepare has already run. Otherwise this call builds the looks itself,
        // and the caller waits for all of them.
        var templates = Templates.Value;
        var list = new List<CharacterUnlock>(Entries.Length);
        for (int i = 0; i < Entries.Length; i++)
        {
            var e = Entries[i];
            // The unlock fields are copied out of the row into a new object, so unlocking a
            // character in one list leaves the table and other lists as they were. FBX is the
            // exception: lists point at the same template, so a change made to it would reach them
            // all.
            list.Add(new CharacterUnlock { Name = e.Name, FBX = templates[i], requireUnlock = e.Require, Amount = e.Amount, Unlocked = e.Unlocked });
        }
        return list;
    }

    /// <summary>
    /// Keeps the colour strings below short. It parses on each call, which matters little because a
    /// look method runs only while the templates are built.
    /// </summary>
    private static Color C(string hex) => Color.FromHex(hex);

    // ---- the looks ----

    private static CharacterLook Pipkin()
    {
        // This name is typed apart from the one in the table row, and nothing here compares the
        // two, so rename a character in both places.
        var l = new CharacterLook("Pipkin", C("#FF8A3D"));
        // The returned shape is what the face and hat calls below measure against. Changing these
        // dimensions moves the surface, but the heights passed to those calls are fixed numbers
        // and may need moving as well.
        var b = l.CapsuleBody(0.4f, 0.16f, 1.2f);
        l.Belly(b, C("#FFE3C4"), 0.43f, 0.26f, 0.2f);
        l.WheelPair(0.27f, 0.44f, C("#FFFFFF"));
        l.Eyes(b, 0.88f, 0.14f, 0.14f, EyeStyle.Big);
        l.Smile(b, 0.7f, 0.16f);
        l.Cheeks(b, 0.76f, 0.25f);
        l.Beanie(b, C("#22B8A6"), C("#FFFFFF"), C("#FFFFFF"), 0.33f);
        return l;
    }

    private static CharacterLook Mitten()
    {
        var l = new CharacterLook("Mitten", C("#FF5C6C"));
        var b = l.EggBody(0.45f, 0.44f, 0.43f, 0.68f);
        l.Belly(b, C("#FFE0E4"), 0.54f, 0.26f, 0.22f);
        l.WheelPair(0.26f, 0.45f, C("#FFD166"));
        l.Eyes(b, 0.8f, 0.15f, 0.12f);
        l.Nose(b, 0.7f, C("#FF8FA3"), 0, 0.045f, false);
        l.Whiskers(b, 0.68f, C("#5A1E2A"));
        // l.Body is the colour given to the constructor, so the ears and tail follow when the main
        // colour changes, while the inner ear colour stays as typed.
        l.PointyEars(b, 0.24f, l.Body, C("#FFC2CC"));
        l.Tail(b, 0.5f, l.Body, 0.5f, 40f);
        return l;
    }

    private static CharacterLook Bleepo()
    {
        var l = new CharacterLook("Bleepo", C("#5C7CFA"));
        var b = l.BlockBody(0.74f, 0.82f, 0.62f, 0.3f);
        // FrontZ gives the depth of the front surface at that x and y. The panel is centred on it,
        // so half of its 0.04 thickness is sunk in the body and half stands out.
        l.Add(CharacterLook.BodyGroup, Block, C("#DCE4FF"), new Vector3(0, 0.5f, b.FrontZ(0, 0.5f)), scale: new Vector3(0.4f, 0.16f, 0.04f));
        l.Treads(0.42f, 0.8f, 0.32f, C("#FFD43B"));
        // The visor takes the place of an Eyes call; this look has no other eyes.
        l.Visor(b, 0.86f, 0.52f, 0.22f, Ink, C("#4DF2FF"), 0.09f, eyeBars: true);
        l.Antenna(new Vector3(0, b.Top, 0), 0.3f, C("#ADB5BD"), C("#FF4D4D"));
        return l;
    }

    private static CharacterLook Puddle()
    {
        var l = new CharacterLook("Puddle", C("#3FD0C9"));
        var b = l.EggBody(0.4f, 0.53f, 0.4f, 0.7f);
        l.WheelPair(0.26f, 0.42f, C("#E6FCF5"));
        l.Eyes(b, 0.82f, 0.14f, 0.15f, EyeStyle.Sleepy);
        l.OMouth(b, 0.66f, 0.08f);
        l.Cheeks(b, 0.72f, 0.24f);
        l.Sprout(b, C("#2F9E44"), C("#69DB7C"));
        return l;
    }

    private static CharacterLook Tusk()
    {
        var l = new CharacterLook("Tusk", C("#8E6CEF"));
        var b = l.CapsuleBody(0.42f, 0.18f, 1.18f);
        l.Belly(b, C("#D0BFFF"), 0.5f, 0.25f, 0.22f);
        l.WheelPair(0.31f, 0.47f, C("#FFE066"), 0.18f);
        l.Eyes(b, 0.86f, 0.15f, 0.12f, EyeStyle.Angry);
        // The fourth argument is the mouth colour, as Ember's call shows. Null names no colour
        // here and is passed only to reach the last argument.
        l.Smile(b, 0.68f, 0.2f, null, 150f);
        l.Horns(b, 0.24f, C("#FFF3D6"));
        return l;
    }

    private static CharacterLook SirWaffle()
    {
        var l = new CharacterLook("Sir Waffle", C("#F4B740"));
        var b = l.BlockBody(0.8f, 0.86f, 0.66f, 0.2f, 0.16f);
        // The waffle grid on the sides.
        for (int s = -1; s <= 1; s += 2)
            for (int k = 0; k < 3; k++)
            {
                // The horizontal bars, at heights 0.4, 0.6 and 0.8. The offset of 0.4 to either
                // side is half the 0.8 body width, so the two must change together or the bars
                // sink in or float.
                l.Add(CharacterLook.BodyGroup, Block, C("#C98A1E"), new Vector3(s * 0.4f, 0.4f + k * 0.2f, 0), scale: new Vector3(0.02f, 0.04f, 0.5f));
                // The upright bars, at depths -0.17, 0 and 0.17, crossing the horizontal ones on
                // the same side.
                l.Add(CharacterLook.BodyGroup, Block, C("#C98A1E"), new Vector3(s * 0.4f, 0.6f, -0.17f + k * 0.17f), scale: new Vector3(0.02f, 0.56f, 0.04f));
            }
        l.WheelQuad(0.2f, 0.41f, 0.2f, C("#E03131"));
        l.Eyes(b, 0.84f, 0.16f, 0.14f, EyeStyle.Big);
        l.Smile(b, 0.64f, 0.2f);
        l.Cheeks(b, 0.7f, 0.28f);
        l.ChefHat(b, C("#FFFFFF"));
        return l;
    }

    private static CharacterLook Fizzwick()
    {
        var l = new CharacterLook("Fizzwick", C("#94D82D"));
        var b = l.DrumBody(0.39f, 0.22f, 1.1f, C("#F1F3F5"));
        l.WheelTrike(0.26f, 0.44f, C("#7048E8"));
        l.Cyclops(b, 0.78f, 0.32f, C("#7048E8"));
        l.Smile(b, 0.54f, 0.14f);
        // The two antennas mirror each other: both the x offset and the tilt change sign. Flipping
        // only one of them would make the pair cross or lean the same way.
        l.Antenna(new Vector3(0.14f, b.Top, 0), 0.3f, Ink, C("#FF6BCB"), -22f, 0, 0.11f);
        l.Antenna(new Vector3(-0.14f, b.Top, 0), 0.3f, Ink, C("#FF6BCB"), 22f, 0, 0.11f);
        return l;
    }

    private static CharacterLook Snorri()
    {
        var l = new CharacterLook("Snorri", C("#EEF6FF"));
        var b = l.StackBody(0.4f, 0.3f, 0.55f, 1.0f);
        l.WheelPair(0.24f, 0.42f, C("#E03131"));
        // Two buttons, at heights 0.5 and 0.66. The front depth is asked for at each button's own
        // height, so both follow the curve of the body, and 0.01 is taken off to seat them in it.
        for (int k = 0; k < 2; k++)
            l.Add(CharacterLook.BodyGroup, Bead, Ink, new Vector3(0, 0.5f + k * 0.16f, b.FrontZ(0, 0.5f + k * 0.16f) - 0.01f), scale: new Vector3(0.07f));
        l.Eyes(b, 1.06f, 0.1f, 0.08f);
        l.Nose(b, 0.98f, C("#FF922B"), 0.24f, 0.05f, true);
        l.Smile(b, 0.88f, 0.12f);
        l.TopHat(b, C("#212529"), C("#E03131"));
        l.Scarf(b, 0.77f, C("#E03131"), C("#FFFFFF"));
        return l;
    }

    private static CharacterLook Honeybun()
    {
        var l = new CharacterLook("Honeybun", C("#FFD43B"));
        var b = l.EggBody(0.44f, 0.43f, 0.43f, 0.68f);
        l.Band(b, Ink, 0.5f, 0.08f);
        l.Band(b, Ink, 0.34f, 0.07f);
        l.WheelTrike(0.25f, 0.44f, Ink);
        l.Eyes(b, 0.8f, 0.15f, 0.13f, EyeStyle.Big);
        l.Smile(b, 0.64f, 0.13f);
        // The roots sit 0.03 below the top because the egg has already curved down at 0.12 from
        // the centre line; at full height they would hover. The sideways tilt is mirrored, while
        // the second tilt of 15 is the same for both.
        l.Antenna(new Vector3(0.12f, b.Top - 0.03f, 0.05f), 0.28f, Ink, Ink, -25f, 15f, 0.1f);
        l.Antenna(new Vector3(-0.12f, b.Top - 0.03f, 0.05f), 0.28f, Ink, Ink, 25f, 15f, 0.1f);
        l.Wings(b, 0.8f, C("#D0EBFF"));
        return l;
    }

    private static CharacterLook Dumpling()
    {
        var l = new CharacterLook("Dumpling", C("#FFA8C5"));
        var b = l.EggBody(0.5f, 0.4f, 0.45f, 0.6f);
        l.WheelPair(0.24f, 0.48f, C("#FFFFFF"));
        l.Eyes(b, 0.7f, 0.17f, 0.14f, EyeStyle.Happy);
        l.OMouth(b, 0.56f, 0.07f);
        l.Cheeks(b, 0.6f, 0.3f, 0.1f, C("#FF6B9D"));
        l.LongEars(b, 0.17f, C("#FFFFFF"), C("#FFA8C5"), 0.52f);
        return l;
    }

    private static CharacterLook Kettle()
    {
        var l = new CharacterLook("Kettle", C("#F08C3A"));
        var b = l.DrumBody(0.4f, 0.2f, 1.04f, C("#495057"));
        l.WheelQuad(0.2f, 0.42f, 0.2f, C("#495057"));
        // The goggles serve as this character's eyes, so there is no Eyes call.
        l.Goggles(b, 0.8f, 0.15f, 0.2f, C("#6F4518"), C("#74E0FF"));
        l.Smile(b, 0.56f, 0.16f);
        l.Chimney(b, -0.12f, C("#495057"), C("#F1F3F5"));
        l.Spout(b, 0.6f, C("#F08C3A"));
        return l;
    }

    private static CharacterLook Cocoa()
    {
        var l = new CharacterLook("Cocoa", C("#8B5A3C"));
        var b = l.BlockBody(0.82f, 0.84f, 0.7f, 0.22f, 0.2f);
        // The muzzle: a ball flattened to a depth of 0.1, with its centre 0.02 behind the front
        // surface so that it swells out of the body.
        l.Add(CharacterLook.BodyGroup, Ball, C("#E9C89F"), new Vector3(0, 0.6f, b.FrontZ(0, 0.6f) - 0.02f), scale: new Vector3(0.34f, 0.24f, 0.1f));
        l.WheelPair(0.26f, 0.46f, C("#FFC9DE"));
        l.Eyes(b, 0.84f, 0.17f, 0.12f, EyeStyle.Big);
        l.Nose(b, 0.64f, Ink, 0, 0.05f, false);
        l.RoundEars(b, 0.3f, 0.28f, l.Body, C("#E9C89F"));
        // Placed by its own numbers from the body top, on one side only. It does not follow the
        // ears, so move it by hand if they change.
        l.Bow(new Vector3(0.3f, b.Top + 0.2f, 0.1f), 0.26f, C("#F06595"), C("#C2255C"), -20f);
        return l;
    }

    private static CharacterLook Whirligig()
    {
        var l = new CharacterLook("Whirligig", C("#74C0FC"));
        var b = l.CapsuleBody(0.34f, 0.14f, 1.26f);
        l.Band(b, C("#FFFFFF"), 0.5f, 0.06f);
        l.WheelTrike(0.25f, 0.4f, C("#FFFFFF"), 0.13f, 0.28f);
        l.Eyes(b, 0.95f, 0.12f, 0.11f, EyeStyle.Wide);
        l.Smile(b, 0.77f, 0.12f);
        l.PropellerCap(b, C("#FA5252"), C("#FFD43B"), C("#4C6EF5"));
        return l;
    }

    private static CharacterLook Shardy()
    {
        var l = new CharacterLook("Shardy", C("#A5D8FF"));
        var b = l.HexBody(0.46f, 0.3f, 1.12f);
        l.Treads(0.42f, 0.78f, 0.3f, C("#E7F5FF"));
        l.Visor(b, 0.84f, 0.5f, 0.2f, C("#1C3A6B"), C("#FFFFFF"), 0.08f);
        l.Crystals(b, C("#D0EBFF"), C("#FFFFFF"));
        return l;
    }

    private static CharacterLook Dill()
    {
        var l = new CharacterLook("Dill", C("#51CF66"));
        var b = l.CapsuleBody(0.39f, 0.16f, 1.22f);
        for (int k = 0; k < 5; k++)
        {
            // Five bumps 72 degrees apart, turned by 30: 30, 102, 174, 246 and 318 degrees. Sine
            // goes to x and cosine to z, so 0 degrees is the front and no bump lands in the middle
            // of the face.
            float a = (k * 72f + 30f) * MathX.Deg2Rad;
            // The remainder steps the heights through 0.35, 0.53, 0.71 and then 0.35, 0.53 again,
            // which scatters the bumps instead of lining them up in a ring.
            float y = 0.35f + (k % 3) * 0.18f;
            l.Add(CharacterLook.BodyGroup, Bead, C("#2F9E44"), new Vector3(MathF.Sin(a) * 0.38f, y, MathF.Cos(a) * 0.38f), scale: new Vector3(0.08f));
        }
        l.WheelPair(0.27f, 0.44f, C("#FF6B9D"));
        l.Shades(b, 0.88f, 0.13f, 0.16f, Ink);
        l.Smile(b, 0.68f, 0.18f, null, 80f);
        l.Headphones(b, 0.86f, C("#FF6B9D"), Ink);
        return l;
    }

    private static CharacterLook Thunderhub()
    {
        var l = new CharacterLook("Thunderhub", C("#F03E3E"));
        var b = l.BlockBody(0.8f, 0.7f, 0.76f, 0.36f, 0.18f, 0.1f);
        // A roof stripe. The small lift of 0.001 keeps its upper face above the roof, so the two
        // surfaces do not flicker against each other.
        l.Add(CharacterLook.BodyGroup, Block, C("#FFFFFF"), new Vector3(0, b.Top + 0.001f, 0), scale: new Vector3(0.14f, 0.01f, 0.6f));
        l.WheelPair(0.35f, 0.46f, C("#FFD43B"), 0.22f);
        l.Eyes(b, 0.82f, 0.16f, 0.13f, EyeStyle.Angry);
        l.Smile(b, 0.58f, 0.24f, null, 160f);
        // A whip antenna with a pennant.
        l.Add("Flag", Rod, C("#DEE2E6"), new Vector3(-0.3f, b.Top + 0.28f, -0.25f), scale: new Vector3(0.03f, 0.56f, 0.03f));
        // The pennant is 0.24 deep and centred at -0.37, so its front edge falls at -0.25, on the
        // rod. Its top, at 0.47 + 0.08 = 0.55, stays just under the rod's tip at 0.56.
        l.Add("Flag", Block, C("#FFD43B"), new Vector3(-0.3f, b.Top + 0.47f, -0.37f), scale: new Vector3(0.02f, 0.16f, 0.24f));
        return l;
    }

    private static CharacterLook Wobble()
    {
        var l = new CharacterLook("Wobble", C("#E64980"));
        var b = l.EggBody(0.42f, 0.38f, 0.41f, 0.86f);
        l.Unicycle(0.32f, C("#FCC419"));
        l.Eyes(b, 0.94f, 0.15f, 0.13f, EyeStyle.Happy);
        l.Smile(b, 0.74f, 0.22f, null, 150f);
        l.Cheeks(b, 0.82f, 0.27f);
        l.PartyHat(b, C("#FCC419"), C("#4DABF7"), C("#FFFFFF"));
        return l;
    }

    private static CharacterLook AdmiralBiscuit()
    {
        var l = new CharacterLook("Admiral Biscuit", C("#3B5BDB"));
        var b = l.CapsuleBody(0.41f, 0.16f, 1.18f);
        // Three buttons at heights 0.32, 0.44 and 0.56, each set 0.01 into the front at its own
        // height, since the capsule is rounded towards the bottom.
        for (int k = 0; k < 3; k++)
            l.Add(CharacterLook.BodyGroup, Bead, C("#FFD43B"), new Vector3(0, 0.32f + k * 0.12f, b.FrontZ(0, 0.32f + k * 0.12f) - 0.01f), scale: new Vector3(0.07f));
        l.WheelPair(0.27f, 0.45f, C("#FFD43B"));
        l.Eyes(b, 0.9f, 0.14f, 0.1f);
        l.Nose(b, 0.78f, C("#FFC9A8"), 0, 0.06f, false);
        l.Moustache(b, 0.7f, C("#FFFFFF"));
        l.Cap(b, C("#FFFFFF"), Ink, C("#FFD43B"), 0.34f);
        return l;
    }

    private static CharacterLook Lullaby()
    {
        var l = new CharacterLook("Lullaby", C("#C8B6FF"));
        var b = l.EggBody(0.4f, 0.46f, 0.4f, 0.8f);
        l.BallWheel(0.27f, C("#66D9E8"));
        l.Visor(b, 0.88f, 0.5f, 0.2f, C("#2B2250"), C("#FF9CEE"), 0.08f);
        l.Halo(b, C("#FFD43B"));
        l.Wings(b, 0.84f, C("#FFFFFF"), 1.15f);
        return l;
    }

    private static CharacterLook Squeakers()
    {
        var l = new CharacterLook("Squeakers", C("#AEB7C2"));
        var b = l.EggBody(0.43f, 0.42f, 0.42f, 0.68f);
        l.Belly(b, C("#E9ECEF"), 0.52f, 0.24f, 0.2f);
        l.WheelPair(0.25f, 0.44f, C("#FF8FA3"));
        l.Eyes(b, 0.8f, 0.13f, 0.11f);
        l.Nose(b, 0.7f, C("#FF6B8A"), 0, 0.05f, false);
        l.Add("Face", Block, C("#FFFFFF"), new Vector3(0, 0.6f, b.FrontZ(0, 0.6f)), scale: new Vector3(0.1f, 0.08f, 0.04f));
        l.RoundEars(b, 0.3f, 0.36f, l.Body, C("#FFB3C1"));
        l.Tail(b, 0.42f, C("#FF8FA3"), 0.55f, 25f);
        return l;
    }

    private static CharacterLook Ember()
    {
        var l = new CharacterLook("Ember", C("#E8590C"));
        var b = l.DrumBody(0.38f, 0.3f, 1.04f, C("#343A40"));
        l.Treads(0.4f, 0.74f, 0.3f, C("#FFA94D"));
        l.Eyes(b, 0.78f, 0.14f, 0.12f, EyeStyle.Angry);
        l.Smile(b, 0.56f, 0.2f, C("#FFE066"), 140f);
        // Starts 0.02 below the top, so no gap shows between the flame and the drum.
        l.Flame(new Vector3(0, b.Top - 0.02f, 0), 1.1f, C("#FFA94D"), C("#FFF3BF"));
        return l;
    }

    private static CharacterLook Brassbolt()
    {
        var l = new CharacterLook("Brassbolt", C("#D4A373"));
        var b = l.BlockBody(0.78f, 0.8f, 0.64f, 0.24f, 0.1f, 0.06f);
        // Four rivets, at 0.3 to either side and at heights 0.34 and 0.92. One front depth serves
        // all four because the front of a block is treated as flat; on a rounded body each rivet
        // would need its own FrontZ.
        for (int s = -1; s <= 1; s += 2)
            for (int k = 0; k < 2; k++)
                l.Add(CharacterLook.BodyGroup, Bead, C("#8C6A3F"), new Vector3(s * 0.3f, 0.34f + k * 0.58f, b.FrontZ(0, 0.5f)), scale: new Vector3(0.06f, 0.06f, 0.03f));
        l.WheelQuad(0.21f, 0.42f, 0.2f, C("#8C6A3F"));
        l.Cyclops(b, 0.72f, 0.3f, C("#20C997"));
        l.Add("Face", Block, Ink, new Vector3(0, 0.46f, b.FrontZ(0, 0.46f)), scale: new Vector3(0.26f, 0.05f, 0.03f));
        l.Periscope(b, 0.18f, C("#8C6A3F"), C("#63E6BE"));
        return l;
    }

    private static CharacterLook Maple()
    {
        var l = new CharacterLook("Maple", C("#C27C45"));
        var b = l.CapsuleBody(0.42f, 0.17f, 1.15f);
        l.Belly(b, C("#F3D9B1"), 0.48f, 0.26f, 0.22f);
        l.WheelPair(0.27f, 0.46f, C("#2F9E44"));
        l.Eyes(b, 0.9f, 0.15f, 0.11f);
        l.Nose(b, 0.74f, C("#5C3317"), 0, 0.09f, false);
        l.Antlers(b, 0.22f, C("#F1D7A6"));
        l.Scarf(b, 0.56f, C("#2F9E44"), C("#FFFFFF"));
        return l;
    }

    private static CharacterLook Finnegan()
    {
        var l = new CharacterLook("Finnegan", C("#6C8EBF"));
        var b = l.CapsuleBody(0.42f, 0.16f, 1.16f);
        l.Belly(b, C("#F1F3F5"), 0.42f, 0.3f, 0.24f);
        l.WheelPair(0.27f, 0.46f, C("#FFFFFF"));
        l.Eyes(b, 0.9f, 0.18f, 0.1f);
        l.Smile(b, 0.68f, 0.26f, C("#1B1F2E"), 130f);
        // Five teeth, from x = -0.09 to 0.09. Depth is read at each tooth's x because the body
        // curves away sideways, and the extra 0.012 brings them in front of the mouth. The half
        // turn about x flips the spikes over.
        for (int k = -2; k <= 2; k++)
            l.Add("Face", Spike, C("#FFFFFF"), new Vector3(k * 0.045f, 0.7f, b.FrontZ(k * 0.045f, 0.7f) + 0.012f), new Vector3(180, 0, 0), new Vector3(0.04f, 0.05f, 0.02f));
        l.Fin(b, C("#5577A8"));
        return l;
    }

    private static CharacterLook GrandComet()
    {
        var l = new CharacterLook("Grand Comet", C("#6741D9"));
        var b = l.EggBody(0.43f, 0.45f, 0.42f, 0.82f);
        for (int k = 0; k < 6; k++)
        {
            // Six stars 60 degrees apart, starting at 20. The minus on the z term below makes 0
            // degrees the back here, unlike in Dill and Sundae.
            float a = (k * 60f + 20f) * MathX.Deg2Rad;
            // Heights run 0.62, 0.82, 1.02 and repeat, so stars k and k + 3, which face each other
            // across the body, share a height.
            float y = 0.62f + (k % 3) * 0.2f;
            // The front depth at this height is used as the radius all the way round, which works
            // only for a body that is nearly round seen from above. The 0.98 below draws the stars
            // in slightly along z.
            float r = b.FrontZ(0, y);
            l.Add(CharacterLook.BodyGroup, Bead, C("#FFE066"), new Vector3(MathF.Sin(a) * r, y, -MathF.Cos(a) * r * 0.98f), scale: new Vector3(0.06f));
        }
        l.BallWheel(0.28f, C("#FFD43B"));
        l.Visor(b, 0.9f, 0.52f, 0.22f, C("#1B1036"), C("#FFE066"), 0.09f);
        l.Antenna(new Vector3(0, b.Top, 0), 0.22f, C("#FFD43B"), C("#FFD43B"), 0, 0, 0.06f);
        // The star crowns the antenna, but its height is typed separately: lengthen the 0.22
        // antenna and this 0.3 must grow with it.
        l.Star(new Vector3(0, b.Top + 0.3f, 0), 0.16f, C("#FFD43B"));
        l.CometTail(b, 0.95f, C("#FFC83D"), C("#FFF3BF"));
        return l;
    }

    private static CharacterLook Zoomer()
    {
        var l = new CharacterLook("Zoomer", C("#F8F9FA"));
        var b = l.CapsuleBody(0.4f, 0.18f, 1.2f);
        l.Band(b, C("#FA5252"), 0.42f, 0.12f);
        l.WheelPair(0.27f, 0.45f, C("#FA5252"));
        l.Eyes(b, 0.84f, 0.14f, 0.11f);
        // At 1.02 the goggles sit 0.18 above the eyes, as if pushed up on the forehead, so both
        // stay visible.
        l.Goggles(b, 1.02f, 0.14f, 0.17f, C("#FA5252"), C("#FFD43B"));
        l.Smile(b, 0.68f, 0.15f);
        l.Jetpack(b, 0.72f, C("#868E96"), C("#FA5252"), C("#FFA94D"));
        return l;
    }

    private static CharacterLook OldFrostbeard()
    {
        var l = new CharacterLook("Old Frostbeard", C("#66D9E8"));
        var b = l.CapsuleBody(0.41f, 0.16f, 1.12f);
        l.WheelPair(0.27f, 0.45f, C("#364FC7"));
        l.Eyes(b, 0.86f, 0.14f, 0.1f, EyeStyle.Sleepy);
        l.Nose(b, 0.76f, C("#FF8FA3"), 0, 0.06f, false);
        l.Beard(b, 0.7f, C("#FFFFFF"));
        l.WizardHat(b, C("#364FC7"), C("#FFD43B"), C("#FFD43B"));
        return l;
    }

    private static CharacterLook Sundae()
    {
        var l = new CharacterLook("Sundae", C("#FCC2D7"));
        var b = l.DrumBody(0.4f, 0.22f, 0.92f, C("#7B4A2E"));
        // Stripes round the sides and back; the front stays clear for the face.
        for (int k = 2; k <= 6; k++)
        {
            // Angles 90, 135, 180, 225 and 270 degrees, with 0 at the front. The radians serve
            // sine and cosine only; the part's rotation takes the same angle in degrees.
            float a = k * 45f * MathX.Deg2Rad;
            // The 0.4 radius repeats the drum's, so change both together. Turning each stripe by
            // its own angle keeps its thin 0.02 side pointing outwards, flat against the drum.
            l.Add(CharacterLook.BodyGroup, Block, C("#FFFFFF"), new Vector3(MathF.Sin(a) * 0.4f, 0.57f, MathF.Cos(a) * 0.4f), new Vector3(0, k * 45f, 0), new Vector3(0.06f, 0.6f, 0.02f));
        }
        l.WheelTrike(0.24f, 0.44f, C("#FFFFFF"));
        l.Eyes(b, 0.72f, 0.15f, 0.12f, EyeStyle.Happy);
        l.Cheeks(b, 0.62f, 0.26f);
        l.SoftServe(b, C("#FFF4E0"), C("#E03131"));
        return l;
    }
}
