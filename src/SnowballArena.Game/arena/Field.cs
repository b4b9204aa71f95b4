using System.Collections;
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>One stage: a floor of breakable parts and a set of spawn points.</summary>
public sealed class Field : Component
{
    public Transform SpawnPointParent;
    public Transform BreakablePartParent;
    public readonly List<Transform> BreakableParts = new();
    public Routine[] breakRoutines = Array.Empty<Routine>();
    public float timer;
    public float breakPerTime;
    public int currentIndex;
    private Transform[] spawnPoints;

    /// <summary>Seconds over which the stage breaks down or shrinks (from the field manager).</summary>
    public float timeOfOnePlay = 60f;

    public static readonly Color WarnColor = new(1.5f, 0.5f, 0.5f, 2f);

    public Transform[] SpawnPoints
    {
        get
        {
            if (spawnPoints == null)
            {
                int n = SpawnPointParent != null ? SpawnPointParent.childCount : 0;
                spawnPoints = new Transform[n];
                for (int i = 0; i < n; i++) spawnPoints[i] = SpawnPointParent.GetChild(i);
            }
            return spawnPoints;
        }
    }

    public void Init()
    {
        BreakableParts.Clear();
        int n = BreakablePartParent != null ? BreakablePartParent.childCount : 0;
        for (int i = n - 1; i >= 1; i--) BreakableParts.Add(BreakablePartParent.GetChild(i));
        breakRoutines = new Routine[n];
    }

    public void Reset()
    {
        transform.localScale = Vector3.One;
        int fieldLayer = Layers.NameToLayer(Tags.FieldColliderLayer);
        foreach (var part in BreakableParts)
        {
            part.localPosition = Vector3.Zero;
            part.localRotation = Quaternion.Identity;
            SetLayer(part, fieldLayer);
            var r = part.Owner.GetComponent<MeshRenderer>();
            if (r != null)
                for (int m = 0; m < r.materials.Length; m++) r.materials[m].color = Color.White;
        }
        timer = 0;
        breakPerTime = BreakableParts.Count > 0 ? timeOfOnePlay / BreakableParts.Count : float.PositiveInfinity;
        for (int i = 0; i < breakRoutines.Length; i++)
        {
            breakRoutines[i]?.Stop();
            breakRoutines[i] = null;
        }
        currentIndex = 0;
    }

    // A part's colliders may sit on child objects, so the whole part changes layer.
    private static void SetLayer(Transform part, int layer)
    {
        part.Owner.Layer = layer;
        for (int i = 0; i < part.childCount; i++) SetLayer(part.GetChild(i), layer);
    }

    /// <summary>One frame of shrinking.</summary>
    public void UpdateStatus()
    {
        var s = transform.localScale;
        if (s.X < 0.25f) return;
        float d = Time.DeltaTime / timeOfOnePlay;
        transform.localScale = new Vector3(s.X - d, s.Y, s.Z - d);
    }

    /// <summary>One frame of breaking.</summary>
    public void UpdateStatusForBreak()
    {
        timer += Time.DeltaTime;
        int index = (int)MathF.Floor(timer / breakPerTime);
        if (index >= BreakableParts.Count) return;
        if (index > currentIndex && index - 1 < breakRoutines.Length)
            breakRoutines[index - 1] = StartRoutine(BreakPart(index - 1));
        currentIndex = index;
    }

    public IEnumerator BreakPart(int idx)
    {
        var part = BreakableParts[idx];
        SetLayer(part, 0);
        var r = part.Owner.GetComponent<MeshRenderer>();
        for (int flash = 0; flash < 2; flash++)
        {
            yield return FadeColours(r, WarnColor, 0.6f);
            yield return FadeColours(r, Color.White, 0.6f);
        }
        float startY = part.position.Y;
        for (float t = 0; t < 4f; t += Time.DeltaTime)
        {
            float k = t / 4f;
            var p = part.position;
            part.position = new Vector3(p.X, MathX.Lerp(startY, -20f, k * k), p.Z);
            yield return null;
        }
        var end = part.position;
        part.position = new Vector3(end.X, -20f, end.Z);
        if (idx < breakRoutines.Length) breakRoutines[idx] = null;
    }

    private IEnumerator FadeColours(MeshRenderer r, Color to, float seconds)
    {
        if (r == null || r.materials.Length == 0) { yield return Wait.Seconds(seconds); yield break; }
        var from0 = r.materials[0].color;
        var from1 = r.materials.Length > 1 ? r.materials[1].color : from0;
        for (float t = 0; t < seconds; t += Time.DeltaTime)
        {
            float k = t / seconds;
            r.materials[0].color = Color.Lerp(from0, to, k);
            if (r.materials.Length > 1) r.materials[1].color = Color.Lerp(from1, to, k);
            yield return null;
        }
        r.materials[0].color = to;
        if (r.materials.Length > 1) r.materials[1].color = to;
    }
}
