/*
 * Checks what the physics queries report for box, sphere and capsule colliders: ray casts, sphere
 * casts, sphere overlaps, world bounds and closest points. The per-shape cast tests are table
 * driven: a dictionary maps a name to a collider recipe, a cast and the expected hit, the theory
 * receives only the name, and the test builds the collider before it casts. The other tests set up
 * a small scene with the fixture's helpers and query it directly, without stepping the simulation.
 * Expected numbers come from the geometry of the scene, so a changed size, pose or cast origin
 * needs its distance worked out again.
 */
using System.Numerics;

namespace MergeLine.Engine.Tests.PhysicsTests;

public class QueryTests : PhysicsFixture
{
    /// <summary>
    /// Half the diagonal of a square with side 2, which is how far a corner of such a box reaches
    /// once it is turned 45 degrees. A unit box reaches half of this.
    /// </summary>
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    /// <summary>One collider placed in the world, and a cast aimed at it.</summary>
    public sealed record CastCase(Func<Collider> Build, Vector3 Origin, Vector3 Direction, float Distance, Vector3 Normal, Vector3? Point = null);

    /// <summary>
    /// Each collider is wrapped in a delegate so that it is created inside the running test, not
    /// when this static table is initialised. Distances are measured from the origin to the
    /// surface. For the capsule cap hit 0.3 off its axis, the cap's centre is at y = 0.5 and the
    /// surface lies sqrt(0.25 - 0.09) = 0.4 above that, so the ray from y = 5 travels 5 - 0.9 =
    /// 4.1. A scaled sphere takes its largest axis: radius 0.5 times 3 is 1.5, leaving 3.5 of the 5
    /// units.
    /// </summary>
    private static readonly Dictionary<string, CastCase> RayCases = new()
    {
        ["box from above"] = new(() => Box(Obj("S", Vector3.Zero), new Vector3(2, 1, 2)),
            new(0, 5, 0), -Vector3.UnitY, 4.5f, Vector3.UnitY, new Vector3(0, 0.5f, 0)),
        ["box turned 45 degrees about y"] = new(() => Box(Obj("S", Vector3.Zero, new Vector3(0, 45, 0)), new Vector3(2, 2, 2)),
            new(-5, 0, 0.5f), Vector3.UnitX, 5f - (Sqrt2 - 0.5f), Vector3.Normalize(new Vector3(-1, 0, 1))),
        ["box stretched along x"] = new(() => Box(Obj("S", Vector3.Zero, scale: new Vector3(4, 1, 1)), Vector3.One),
            new(-5, 0, 0), Vector3.UnitX, 3f, -Vector3.UnitX),
        ["box under a scaled, turned parent"] = new(() =>
            {
                // The parent doubles the unit box, so its top is at y = 1 and the ray from y = 5
                // travels 4. The quarter turn means that a different local face of the box points
                // up, while the world normal must still be +Y.
                var parent = Obj("P", new Vector3(0, 0, 0), new Vector3(0, 0, 90), new Vector3(2, 2, 2));
                return Box(Obj("S", Vector3.Zero, parent: parent), Vector3.One);
            },
            new(0, 5, 0), -Vector3.UnitY, 4f, Vector3.UnitY),
        ["box with an offset centre"] = new(() => Box(Obj("S", new Vector3(3, 0, 0)), Vector3.One, center: new Vector3(0, 2, 0)),
            new(3, 5, 0), -Vector3.UnitY, 2.5f, Vector3.UnitY),
        ["sphere from the side"] = new(() => Sphere(Obj("S", Vector3.Zero), 0.5f),
            new(0, 0, -5), Vector3.UnitZ, 4.5f, -Vector3.UnitZ),
        ["sphere scaled by its largest axis"] = new(() => Sphere(Obj("S", Vector3.Zero, scale: new Vector3(1, 3, 1)), 0.5f),
            new(0, 0, -5), Vector3.UnitZ, 3.5f, -Vector3.UnitZ),
        ["sphere centre turned with the object"] = new(() => Sphere(Obj("S", Vector3.Zero, new Vector3(90, 0, 0)), 0.5f, center: new Vector3(0, 1, 0)),
            new(0, 5, 1), -Vector3.UnitY, 4.5f, Vector3.UnitY),
        ["standing capsule from above"] = new(() => Capsule(Obj("S", Vector3.Zero), 0.5f, 2f, 1),
            new(0, 5, 0), -Vector3.UnitY, 4f, Vector3.UnitY),
        ["standing capsule from the side"] = new(() => Capsule(Obj("S", Vector3.Zero), 0.5f, 2f, 1),
            new(-5, 0.3f, 0), Vector3.UnitX, 4.5f, -Vector3.UnitX),
        ["capsule along x"] = new(() => Capsule(Obj("S", Vector3.Zero), 0.5f, 2f, 0),
            new(-5, 0, 0), Vector3.UnitX, 4f, -Vector3.UnitX),
        ["capsule laid down by rotation"] = new(() => Capsule(Obj("S", Vector3.Zero, new Vector3(0, 0, 90)), 0.5f, 2f, 1),
            new(-5, 0, 0), Vector3.UnitX, 4f, -Vector3.UnitX),
        ["capsule stretched along its length"] = new(() => Capsule(Obj("S", Vector3.Zero, scale: new Vector3(1, 2, 1)), 0.5f, 2f, 1),
            new(0, 5, 0), -Vector3.UnitY, 3f, Vector3.UnitY),
        ["capsule cap hit off its axis"] = new(() => Capsule(Obj("S", Vector3.Zero), 0.5f, 2f, 1),
            new(0.3f, 5, 0), -Vector3.UnitY, 5f - (0.5f + 0.4f), Vector3.Normalize(new Vector3(0.3f, 0.4f, 0))),
    };

    /// <summary>
    /// Distances here are how far the centre of a 0.3 sphere travels before it touches. Above a box
    /// top at 0.5 the centre stops at 0.8, hence 4.2 from y = 5. In the edge case the centre passes
    /// 0.2 outside the edge at x = 1, so it stops sqrt(0.09 - 0.04) = 0.224 above the edge, and the
    /// normal points from the edge to the centre. Against a sphere the two radii add up to 0.8, and
    /// an offset of 0.6 leaves sqrt(0.64 - 0.36) = 0.529 of height.
    /// </summary>
    private static readonly Dictionary<string, CastCase> SphereCases = new()
    {
        ["box from above"] = new(() => Box(Obj("S", Vector3.Zero), new Vector3(2, 1, 2)),
            new(0, 5, 0), -Vector3.UnitY, 4.2f, Vector3.UnitY, new Vector3(0, 0.5f, 0)),
        ["box edge the ray would miss"] = new(() => Box(Obj("S", Vector3.Zero), new Vector3(2, 1, 2)),
            new(1.2f, 5, 0), -Vector3.UnitY, 5f - (0.5f + MathF.Sqrt(0.09f - 0.04f)), Vector3.Normalize(new Vector3(0.2f, MathF.Sqrt(0.05f), 0)), new Vector3(1, 0.5f, 0)),
        ["box turned onto an edge"] = new(() => Box(Obj("S", Vector3.Zero, new Vector3(0, 0, 45)), Vector3.One),
            new(0, 5, 0), -Vector3.UnitY, 5f - (Sqrt2 / 2f + 0.3f), Vector3.UnitY, new Vector3(0, Sqrt2 / 2f, 0)),
        ["box stretched upwards"] = new(() => Box(Obj("S", Vector3.Zero, scale: new Vector3(1, 4, 1)), Vector3.One),
            new(0, 5, 0), -Vector3.UnitY, 2.7f, Vector3.UnitY),
        ["sphere head on"] = new(() => Sphere(Obj("S", Vector3.Zero), 0.5f),
            new(0, 5, 0), -Vector3.UnitY, 4.2f, Vector3.UnitY, new Vector3(0, 0.5f, 0)),
        ["sphere off centre"] = new(() => Sphere(Obj("S", Vector3.Zero), 0.5f),
            new(0.6f, 5, 0), -Vector3.UnitY, 5f - MathF.Sqrt(0.64f - 0.36f), Vector3.Normalize(new Vector3(0.6f, MathF.Sqrt(0.28f), 0))),
        ["lying capsule at its end"] = new(() => Capsule(Obj("S", Vector3.Zero), 0.5f, 3f, 0),
            new(1f, 5, 0), -Vector3.UnitY, 4.2f, Vector3.UnitY),
        ["turned capsule"] = new(() => Capsule(Obj("S", Vector3.Zero, new Vector3(90, 0, 0)), 0.5f, 3f, 1),
            new(0, 5, 1f), -Vector3.UnitY, 4.2f, Vector3.UnitY),
    };

    /// <summary>
    /// Only the keys go to xUnit, so a test case is identified by a plain string and the test looks
    /// the delegates and vectors up again. A new dictionary entry becomes a new test case without
    /// further changes.
    /// </summary>
    public static TheoryData<string> RayCaseNames => new(RayCases.Keys);
    public static TheoryData<string> SphereCaseNames => new(SphereCases.Keys);

    /// <summary>
    /// Builds the named collider as the only one in the scene, casts one ray and compares the whole
    /// hit: which collider, how far, which normal and which point.
    /// </summary>
    [Theory]
    [MemberData(nameof(RayCaseNames))]
    public void RayHitsEachShape(string name)
    {
        var c = RayCases[name];
        var target = c.Build();
        Assert.True(Physics.Raycast(c.Origin, c.Direction, out var hit), "the ray missed");
        Assert.Same(target, hit.Collider);
        Near(c.Distance, hit.Distance);
        Near(c.Normal, hit.Normal);
        // A row without a point falls back to the position along the ray at the expected distance.
        // This needs a unit direction, which the rows all have: (0, 5, 0) going down 4.5 gives (0,
        // 0.5, 0).
        Near(c.Point ?? c.Origin + c.Direction * c.Distance, hit.Point);
    }

    /// <summary>
    /// The radius passed to the cast must stay 0.3, because the distances in the table have it
    /// worked in.
    /// </summary>
    [Theory]
    [MemberData(nameof(SphereCaseNames))]
    public void SphereCastHitsEachShape(string name)
    {
        var c = SphereCases[name];
        var target = c.Build();
        Assert.True(Physics.SphereCast(c.Origin, 0.3f, c.Direction, out var hit), "the sphere missed");
        Assert.Same(target, hit.Collider);
        Near(c.Distance, hit.Distance);
        Near(c.Normal, hit.Normal);
        // The contact point need not lie on the path of the sphere's centre, so there is no
        // fallback as for rays. Rows without a point are covered by the radius check below.
        if (c.Point is { } p) Near(p, hit.Point);
        // The reported point lies on the collider's surface, a sphere radius from the cast's centre there.
        Near(0.3f, Vector3.Distance(c.Origin + c.Direction * hit.Distance, hit.Point));
    }

    /// <summary>
    /// The ray passes sqrt(0.8² + 0.8²) = 1.13 from the vertical axis, while the widest shape, the
    /// box, reaches 0.71 at its corners. The sphere cast passes at 1.70, which still leaves 1.40
    /// after its radius is taken off.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void CastsBesideAShapeMiss(string kind)
    {
        var go = Obj("S", Vector3.Zero, new Vector3(0, 30, 0));
        if (kind == "box") Box(go, Vector3.One);
        else if (kind == "sphere") Sphere(go, 0.5f);
        else Capsule(go, 0.5f, 2f, 1);
        Assert.False(Physics.Raycast(new Vector3(0.8f, 5, 0.8f), -Vector3.UnitY, out _));
        Assert.False(Physics.SphereCast(new Vector3(1.2f, 5, 1.2f), 0.3f, -Vector3.UnitY, out _));
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitY, out _), "a ray pointing away found the shape");
        // The capsule's top at y = 1 is the nearest surface, 4 units away, so a limit of 3.5 falls
        // short of all three shapes.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, maxDistance: 3.5f), "a hit beyond the length was reported");
    }

    /// <summary>
    /// The near box is hit first unless the mask leaves out its layer or it is a trigger; then the
    /// cast must go on to the far box and not stop there. The trigger rows use the mask with all
    /// layers, which shows that triggers are skipped whatever the mask says. An empty mask finds
    /// nothing, which is the null row.
    /// </summary>
    [Theory]
    [InlineData("ray", 0, false, Physics.DefaultRaycastLayers, "Near")]
    [InlineData("ray", Physics.IgnoreRaycastLayer, false, Physics.DefaultRaycastLayers, "Far")]
    [InlineData("ray", Physics.IgnoreRaycastLayer, false, Physics.AllLayers, "Near")]
    [InlineData("ray", 5, false, 1 << 0, "Far")]
    [InlineData("ray", 5, false, 1 << 5, "Near")]
    [InlineData("ray", 0, true, Physics.AllLayers, "Far")]
    [InlineData("ray", 0, false, 0, null)]
    [InlineData("sphere", 0, false, Physics.DefaultRaycastLayers, "Near")]
    [InlineData("sphere", Physics.IgnoreRaycastLayer, false, Physics.DefaultRaycastLayers, "Far")]
    [InlineData("sphere", Physics.IgnoreRaycastLayer, false, Physics.AllLayers, "Near")]
    [InlineData("sphere", 5, false, 1 << 0, "Far")]
    [InlineData("sphere", 0, true, Physics.AllLayers, "Far")]
    public void LayerMaskAndTriggersDecideWhatIsFound(string cast, int nearLayer, bool nearIsTrigger, int mask, string? expected)
    {
        // "Near" is a held tower above the field; "Far" is the field under it.
        Box(Obj("Far", new Vector3(0, -0.5f, 0)), new Vector3(10, 1, 10));
        Box(Obj("Near", new Vector3(0, 2, 0), layer: nearLayer), Vector3.One, trigger: nearIsTrigger);
        var origin = new Vector3(0, 10, 0);
        // Both branches assign the same hit variable: the first declares it and the second reuses
        // it. On a miss its collider must not be read, so the name is taken only when something
        // was found.
        bool found = cast == "ray"
            ? Physics.Raycast(origin, -Vector3.UnitY, out var hit, float.PositiveInfinity, mask)
            : Physics.SphereCast(origin, 0.3f, -Vector3.UnitY, out hit, float.PositiveInfinity, mask);
        Assert.Equal(expected, found ? hit.Collider.Name : null);
    }

    /// <summary>
    /// A collider belongs to a body on its own object or on an ancestor. The hit then carries that
    /// body and the body's transform, and without a body it carries the collider's own transform.
    /// </summary>
    [Theory]
    [InlineData("self")]
    [InlineData("parent")]
    [InlineData("grandparent")]
    [InlineData("none")]
    public void HitReportsTheBodysTransform(string bodyOn)
    {
        var root = Obj("Root", new Vector3(0, 0, 0));
        var mid = Obj("Mid", Vector3.Zero, parent: root);
        var part = Obj("Part", new Vector3(0, 1, 0), parent: mid);
        var collider = Box(part, Vector3.One);
        var owner = bodyOn switch
        {
            "self" => part,
            "parent" => mid,
            "grandparent" => root,
            "none" => null,
            _ => throw new ArgumentOutOfRangeException(nameof(bodyOn), bodyOn, "no such owner in this table"),
        };
        // The body is added after the collider already exists, so the collider has to pick up a
        // body that arrives later, also one two levels above it.
        var body = owner is null ? null : Body(owner, kinematic: true);

        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Same(collider, hit.Collider);
        Assert.Same(body, hit.Rigidbody);
        Assert.Same(owner?.Transform ?? part.Transform, hit.Transform);
        Assert.Same(body, collider.AttachedRigidbody);
    }

    /// <summary>
    /// The boxes are created from far to near, at z = 9, 6 and 3. A query that returned the first
    /// collider it came across would name B3; the nearest has its front face at 3 - 0.5 = 2.5.
    /// </summary>
    [Fact]
    public void NearestHitWinsWhateverTheOrderOfCreation()
    {
        for (int i = 3; i >= 1; i--) Box(Obj($"B{i}", new Vector3(0, 0, i * 3)), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("B1", hit.Collider.Name);
        Near(2.5f, hit.Distance);
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out hit));
        Assert.Equal("B1", hit.Collider.Name);
    }

    /// <summary>
    /// A cast that begins inside a solid collider reports that collider at once: distance zero, the
    /// origin as the point and, for the ray, a normal facing back along the cast. The origin (0.2,
    /// 0.1, 0) lies within all three shapes.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void CastStartingInsideHitsAtDistanceZero(string kind)
    {
        var go = Obj("Inside", Vector3.Zero);
        if (kind == "box") Box(go, new Vector3(2, 2, 2));
        else if (kind == "sphere") Sphere(go, 1f);
        else Capsule(go, 1f, 3f, 1);
        // Something to hit further along the cast, so that skipping the surrounding collider would
        // show up as a wrong name and not as a miss.
        Box(Obj("Ahead", new Vector3(0, 0, 5)), Vector3.One);
        var origin = new Vector3(0.2f, 0.1f, 0f);

        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Equal("Inside", hit.Collider.Name);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(origin, hit.Point);
        Near(-Vector3.UnitZ, hit.Normal);

        Assert.True(Physics.SphereCast(origin, 0.3f, Vector3.UnitZ, out hit));
        Assert.Equal("Inside", hit.Collider.Name);
        Assert.Equal(0f, hit.Distance);
        Assert.Equal(origin, hit.Point);
    }

    /// <summary>
    /// A switched-off component and an inactive object both take the collider out of queries, and
    /// switching back on restores it. No step runs in between, so the change has to count for the
    /// very next cast.
    /// </summary>
    [Fact]
    public void DisabledAndInactiveCollidersAreNotFound()
    {
        var near = Box(Obj("Near", new Vector3(0, 0, 2)), Vector3.One);
        Box(Obj("Far", new Vector3(0, 0, 6)), Vector3.One);
        // Casts afresh on each call and returns the name of the first collider along +Z, or null
        // on a miss.
        string? First() => Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit) ? hit.Collider.Name : null;

        Assert.Equal("Near", First());
        near.Enabled = false;
        Assert.Equal("Far", First());
        near.Enabled = true;
        near.GameObject.SetActive(false);
        Assert.Equal("Far", First());
        near.GameObject.SetActive(true);
        Assert.Equal("Near", First());
    }

    /// <summary>
    /// Every change is followed straight away by a cast, with no simulation step, so cached shapes
    /// or bounds must be refreshed before a query uses them.
    /// </summary>
    [Fact]
    public void QueriesFollowMovesAndShapeChanges()
    {
        var box = Box(Obj("B", new Vector3(0, 0, 5)), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Near(4.5f, hit.Distance);

        box.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(7.5f, hit.Distance);

        // Growing the depth to 3 moves the front face to 8 - 1.5 = 6.5. Shifting the local centre
        // by -1 afterwards brings it to 5.5.
        box.Size = new Vector3(1, 1, 3);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(6.5f, hit.Distance);

        box.Center = new Vector3(0, 0, -1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(5.5f, hit.Distance);

        // The box now spans y = 2.5 to 3.5, so a ray along y = 0 has to miss. A stale pose would
        // still give a hit.
        box.Transform.Position = new Vector3(0, 3, 8);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    /// <summary>
    /// The unit sphere at the origin reaches the box whose face is at x = 0.7 and the capsule whose
    /// lower end is at y = 0.5. The trigger also touches it but is missing from both results, even
    /// with all layers in the mask.
    /// </summary>
    [Fact]
    public void OverlapSphereListsTouchingSolidCollidersInTheMask()
    {
        Box(Obj("Touching", new Vector3(1.2f, 0, 0)), Vector3.One);
        Sphere(Obj("Trigger", new Vector3(0, 0, 1)), 0.5f, trigger: true);
        Capsule(Obj("Ignored", new Vector3(0, 1, 0), layer: Physics.IgnoreRaycastLayer), 0.3f, 1f, 1);
        Box(Obj("Apart", new Vector3(0, 0, -3)), Vector3.One);
        // Its bounds reach into the sphere, its turned faces do not.
        Box(Obj("Diagonal", new Vector3(1.1f, 1.1f, 0), new Vector3(0, 0, 45)), Vector3.One);

        // The caller owns the result array. The query fills it from the start and returns the
        // count, so only the first n entries may be read. Names are sorted before comparing,
        // because the order of the results is not part of the check.
        var results = new Collider[8];
        int n = Physics.OverlapSphere(Vector3.Zero, 1f, results);
        Assert.Equal(new[] { "Touching" }, results.Take(n).Select(c => c.Name).Order());

        n = Physics.OverlapSphere(Vector3.Zero, 1f, results, Physics.AllLayers);
        Assert.Equal(new[] { "Ignored", "Touching" }, results.Take(n).Select(c => c.Name).Order());

        // Two colliders match but the array has room for one: the query stops at the array's
        // length and returns 1 instead of throwing.
        var one = new Collider[1];
        Assert.Equal(1, Physics.OverlapSphere(Vector3.Zero, 1f, one, Physics.AllLayers));
    }

    /// <summary>
    /// World bounds are aligned to the axes and enclose the turned shape. A footprint of 2 by 2
    /// turned 45 degrees about y therefore measures 2 * sqrt(2) = 2.83 along x and z.
    /// </summary>
    [Fact]
    public void BoundsAndClosestPointFollowTheWorldShape()
    {
        var box = Box(Obj("B", new Vector3(1, 2, 3), new Vector3(0, 45, 0), new Vector3(2, 1, 2)), Vector3.One);
        Near(new Vector3(1, 2, 3), box.Bounds.Center);
        Near(new Vector3(2 * Sqrt2, 1, 2 * Sqrt2), box.Bounds.Size);
        Near(new Vector3(1, 2.5f, 3), box.ClosestPoint(new Vector3(1, 10, 3)));
        // A point already inside the collider comes back unchanged instead of being pushed out to
        // the surface.
        Near(new Vector3(1, 2.2f, 3.1f), box.ClosestPoint(new Vector3(1, 2.2f, 3.1f)));

        var capsule = Capsule(Obj("C", Vector3.Zero, new Vector3(0, 0, 90)), 0.5f, 3f, 1);
        Near(new Vector3(3, 1, 1), capsule.Bounds.Size);
        Near(new Vector3(-1.5f, 0, 0), capsule.ClosestPoint(new Vector3(-9, 0, 0)));

        // The sign of the scale is ignored when the largest axis is picked: 0.5 times 3 gives a
        // radius of 1.5 and bounds of 3 on each side.
        var sphere = Sphere(Obj("S", new Vector3(0, 5, 0), scale: new Vector3(1, 1, -3)), 0.5f);
        Near(new Vector3(3, 3, 3), sphere.Bounds.Size);
    }

    /// <summary>
    /// A zero direction counts as a plain miss, while a negative radius is an argument error. The
    /// throwing call uses a valid direction so that only the radius can be the cause.
    /// </summary>
    [Fact]
    public void CastsWithNoDirectionFindNothing()
    {
        Box(Obj("B", Vector3.Zero), Vector3.One);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.Zero, out _));
        Assert.False(Physics.SphereCast(new Vector3(0, 5, 0), 0.3f, Vector3.Zero, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.SphereCast(new Vector3(0, 5, 0), -1f, -Vector3.UnitY, out _));
    }
}
