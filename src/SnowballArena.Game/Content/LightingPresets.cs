/*
 * Sets up the scene's light and the scenery that goes with each time of day. Build makes the sun,
 * takes a colour setting from each of the three preset methods, gives each its own ring of sea
 * props, and hands everything to one LightingController, which starts on day. Floes and Lanterns
 * place their props with arithmetic instead of random numbers, so the layout is the same on every
 * run, and merge them into one mesh per set.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Content;

/// <summary>The sun and the three times of day, with what each adds to the sea around the arena.</summary>
public static class LightingPresets
{
    /// <summary>
    /// Each call returns a new setting, as in the other two presets, with MiscObjecs left unset.
    /// Build adds the props to its own copies.
    /// </summary>
    public static LightingController.LightSetting Day() => new()
    {
        SunColor = Color.FromHex("#FFF1D6"),
        Ambient = Color.FromHex("#A9C3E6"),
        SeaColor = Color.FromHex("#19B3BE"),
        SkyTop = Palette.SkyTop,
        SkyBottom = Palette.SkyBottom,
    };

    public static LightingController.LightSetting Evening() => new()
    {
        SunColor = Color.FromHex("#FFDDBA"),
        Ambient = Color.FromHex("#C4C0E2"),
        SeaColor = Color.FromHex("#2C9DBE"),
        SkyTop = Color.FromHex("#5B63C2"),
        SkyBottom = Color.FromHex("#FFB28A"),
    };

    public static LightingController.LightSetting Night() => new()
    {
        SunColor = Color.FromHex("#8FA6F0"),
        Ambient = Color.FromHex("#5A6AA8"),
        SeaColor = Color.FromHex("#184C86"),
        SkyTop = Color.FromHex("#0C1541"),
        SkyBottom = Color.FromHex("#33468A"),
    };

    /// <summary>The sun, the presets and the controller that applies them.</summary>
    public static LightingController Build(Scene scene, Camera camera, SceneObject sea)
    {
        var sun = new SceneObject("Sun");
        sun.transform.rotation = MathX.Euler(52f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.05f;
        // The sea's own material carries its colour, so the scene's sea tint stays neutral.
        RenderSettings.Of(scene).seaColor = Color.White;
        sea.AddComponent<LPWWaterChunk>();

        var day = Day();
        var evening = Evening();
        var night = Night();
        day.MiscObjecs = Floes();
        evening.MiscObjecs = Lanterns("EveningLanterns", Color.FromHex("#FFB347"), 10, 3);
        night.MiscObjecs = Lanterns("NightLanterns", Color.FromHex("#FFE7A0"), 16, 7);
        // The initializer fills the controller before AddComponent receives it. LPWater becomes
        // null if neither the sea object nor its children have a MeshRenderer.
        var controller = new SceneObject("Lighting").AddComponent(new LightingController
        {
            Light = light,
            LPWater = sea.GetComponentInChildren<MeshRenderer>()?.material,
            Sky = camera,
            Day = day,
            Evening = evening,
            Night = night,
        });
        // Comes last because the controller needs its light and all three settings before it can
        // switch.
        controller.ChangeLighting((int)LightingController.LightTime.Day);
        return controller;
    }

    // Small ice floes drifting on the sea around the arena, one mesh for all.
    private static SceneObject Floes()
    {
        var o = new SceneObject("DayFloes");
        var parts = new List<CombinePart>();
        var floe = Mesh.Cylinder(1f, 0.35f, 9, false);
        for (int i = 0; i < 9; i++)
        {
            // Nine floes 40 degrees apart close the circle; the 13 turns the whole ring.
            float a = i * 40f + 13f;
            // The remainder runs 0, 2, 4, 1, 3 and repeats, so distances jump between 17 and 29
            // and neighbours never line up.
            float r = 17f + (i * 7 % 5) * 3f;
            var at = MathX.Yaw(a).Rotate(Vector3.UnitZ) * r + new Vector3(0, Tuning.SeaLevel + 0.05f, 0);
            float s = 0.8f + (i * 5 % 4) * 0.35f;
            parts.Add(new CombinePart(floe, at, MathX.Yaw(a * 3), new Vector3(s, 1, s * 0.8f)));
        }
        var r2 = o.AddComponent<MeshRenderer>();
        r2.mesh = Mesh.Combine(parts);
        r2.material = new Material(Color.White, "Floes") { tint = Palette.Snow };
        return o;
    }

    // Glowing lanterns on little buoys after dark, well out from the arena, one mesh for all.
    private static SceneObject Lanterns(string name, Color glow, int count, int seed)
    {
        var o = new SceneObject(name);
        var parts = new List<CombinePart>();
        var orb = Mesh.Sphere(0.42f, 10, 6);
        var buoy = Mesh.Cylinder(0.55f, 0.3f, 10, false);
        var cap = Mesh.Cone(0.36f, 0.3f, 8);
        for (int i = 0; i < count; i++)
        {
            // The seed turns the ring: evening starts at 33 degrees in steps of 36, night at 77 in
            // steps of 22.5.
            float a = i * 360f / count + seed * 11f;
            // Seed 3 gives only two distances, 19 and 26.2; seed 7 gives six, from 19 to 31.
            float r = 19f + ((i * seed) % 6) * 2.4f;
            var at = MathX.Yaw(a).Rotate(Vector3.UnitZ) * r + new Vector3(0, Tuning.SeaLevel, 0);
            // The last argument matches an index in the materials array below: 0 for the glowing
            // orb, 1 for buoy and cap. Reordering either side swaps their looks.
            parts.Add(new CombinePart(buoy, at + new Vector3(0, 0.1f, 0), 1));
            parts.Add(new CombinePart(orb, at + new Vector3(0, 0.62f, 0), 0));
            parts.Add(new CombinePart(cap, at + new Vector3(0, 0.98f, 0), 1));
        }
        var rend = o.AddComponent<MeshRenderer>();
        rend.mesh = Mesh.Combine(parts);
        rend.materials = new[]
        {
            new Material(glow, name) { unlit = true },
            new Material(Color.White, name + " buoy") { tint = Color.FromHex("#5B4A6E") },
        };
        rend.receivesBlobShadows = false;
        return o;
    }
}
