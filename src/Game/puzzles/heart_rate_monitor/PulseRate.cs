using Microsoft.Xna.Framework;
using Storyleaf.Engine.Logging;
using Storyleaf.Engine.Rendering;
using Storyleaf.Engine.Scenes;

/// <summary>A monitor trace: a line drawn through its control points every frame.</summary>
public sealed class PulseRate : Component
{
    public List<SceneObject> points = new();

    private PolylineRenderer? line;

    // The line's points of this frame, worked out in the same list every frame.
    private readonly List<Vector2> vertices = new();

    public void SetPoints(List<SceneObject> newPoints)
    {
        points = newPoints;
        if (Line is { } l)
        {
            l.SetPoints(Enumerable.Repeat(Vector2.Zero, points.Count));
        }
    }

    protected override void Start() => line = GetComponent<PolylineRenderer>();

    protected override void Update()
    {
        if (Line is not { } l)
        {
            return;
        }

        vertices.Clear();
        foreach (var point in points)
        {
            if (point == null || point.IsDestroyed)
            {
                continue;
            }

            var world = point.Transform.Position;
            var vertex = l.useWorldSpace ? world : l.Transform.InverseTransformPoint(world);
            vertices.Add(new Vector2(vertex.X, vertex.Y));
        }

        l.SetPoints(vertices);
    }

    // The points setter may hand over the points before this component has started.
    private PolylineRenderer? Line => line ??= GetComponent<PolylineRenderer>();
}

/// <summary>Finds a trace's control points by their container's name and hands them to the trace.</summary>
public sealed class PulseRatePointsSetter : Component
{
    /// <summary>Name of the points container, a child of this object's third ancestor.</summary>
    public string parentName = string.Empty;

    public SceneObject? pointsParent;

    public List<SceneObject> points = new();

    protected override void Start()
    {
        var ancestor = SceneObject.Parent?.Parent?.Parent;
        pointsParent = ancestor?.FindChild(parentName);
        if (pointsParent == null)
        {
            Log.Warning($"The points container '{parentName}' of the trace '{SceneObject.Path}' was not found.");
            return;
        }

        points.AddRange(pointsParent.Children);
        GetComponent<PulseRate>()?.SetPoints(points);
    }
}
