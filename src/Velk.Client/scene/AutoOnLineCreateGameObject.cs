/*
 * Turns hand-placed marker children into segment end points and previews the result with thin
 * cubes. Update polls the flags in a fixed order: find markers, destroy cubes, destroy everything,
 * copy positions, create cubes. Flags set together therefore build on each other within one call.
 * The segments belong to the OnLineCreateGameObject on the same object, and DataList pairs with
 * them by index.
 */
using System.Globalization;
using Velk.Engine.Core;
using Velk.Engine.Rendering;

namespace Velk.Client.Scene;

/// <summary>The two marker children of one decoration segment.</summary>
public class OnLineCreateGOTestModel
{
    /// <summary>
    /// Null until IsFind has run, and again after it if no child has the expected name.
    /// </summary>
    public Transform? BeginGO;
    public Transform? EndGO;
}

/// <summary>
/// The layout aid of the line decorations: its flags, set by hand on a scene or by a test, copy the
/// marker children's positions into the segments, build preview cubes and clean them up. Each flag
/// acts once and clears itself.
/// </summary>
public class AutoOnLineCreateGameObject : Behaviour
{
    public bool IsFind, IsUpdate, IsCreate, IsDestroyCube, IsDestroyALL;
    public OnLineCreateGameObject? OnLineCreateGO;
    public List<OnLineCreateGOTestModel> DataList = [];

    protected override void Start() => OnLineCreateGO = GetComponent<OnLineCreateGameObject>();

    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        // Without the sibling component the list is empty, so the segment steps do nothing but
        // their flags are still cleared.
        var segments = OnLineCreateGO.IsAlive() ? OnLineCreateGO!.ConfigList : [];
        if (IsFind)
        {
            IsFind = false;
            for (int i = 0; i < DataList.Count; i++)
            {
                // DataList's length decides how many marker pairs are looked up; entry 0 takes
                // children "0B" and "0E".
                DataList[i] ??= new OnLineCreateGOTestModel();
                DataList[i].BeginGO = Transform.Find(Index(i) + "B");
                DataList[i].EndGO = Transform.Find(Index(i) + "E");
            }
        }
        if (IsDestroyCube)
        {
            IsDestroyCube = false;
            foreach (var segment in segments)
            {
                if (segment == null) continue;
                // Keeps the index inside GoList: a Count of 5 with 3 cubes gives 3, and a negative
                // Count gives 0.
                int n = Math.Min(Math.Max(segment.Count, 0), segment.GoList.Count);
                for (int j = 0; j < n; j++) GameObject.DestroyImmediate(segment.GoList[j]);
                segment.GoList.Clear();
            }
        }
        if (IsDestroyALL)
        {
            IsDestroyALL = false;
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < DataList.Count; i++)
            {
                if (Transform.Find(Index(i) + "B") != null) names.Add(Index(i) + "B");
                if (Transform.Find(Index(i) + "E") != null) names.Add(Index(i) + "E");
            }
            // Collected first, because destroying children while walking them by index would shift
            // the rest and skip some.
            var doomed = new List<GameObject>();
            for (int c = 0; c < Transform.ChildCount; c++)
            {
                var child = Transform.GetChild(c).GameObject;
                if (names.Contains(child.Name) || child.Name.Contains(OnLineCreateGameObject.EffectName, StringComparison.Ordinal)) doomed.Add(child);
            }
            foreach (var go in doomed) GameObject.DestroyImmediate(go);
            GameObject.DestroyImmediate(this);
            // This component has just been destroyed, so pending copy or create flags must not
            // run.
            return;
        }
        if (IsUpdate)
        {
            IsUpdate = false;
            for (int i = 0; i < DataList.Count && i < segments.Count; i++)
            {
                if (DataList[i] is not { } marks || segments[i] is not { } segment) continue;
                // A missing marker leaves that end of the segment as it was.
                if (marks.BeginGO.IsAlive()) segment.BeginPos = marks.BeginGO!.LocalPosition;
                if (marks.EndGO.IsAlive()) segment.EndPos = marks.EndGO!.LocalPosition;
            }
            // Handled just below in the same call, so the cubes show the copied positions.
            IsCreate = true;
        }
        if (IsCreate)
        {
            IsCreate = false;
            for (int m = 0; m < segments.Count; m++)
            {
                if (segments[m] is not { } segment) continue;
                int count = OnLineCreateGameObject.Bounded(segment.Count, GameObject.Name);
                for (int j = 0; j < count; j++)
                {
                    var cube = Primitives.CreateCube(Index(m) + "_" + Index(j));
                    cube.Transform.Position = segment.PositionOf(j);
                    cube.Transform.LocalScale = new System.Numerics.Vector3(0.1f, 1f, 0.1f);
                    // True keeps the world position and size set above, whatever the parent's
                    // transform.
                    cube.Transform.SetParent(Transform, true);
                    // Recorded so that IsDestroyCube can find it; creating again adds to this
                    // list, so set both flags to replace a preview.
                    segment.GoList.Add(cube);
                }
            }
        }
    }
}
