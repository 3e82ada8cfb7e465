// Applies the point effectors' forces for one fixed step: for each running effector and each of
// its area shapes, asks the broad phase for the fixtures near the area and pushes each dynamic
// body whose centre of mass lies inside it, once per effector and step.
// Reads: the world's point effectors, their objects' area shapes, the bodies' centres.
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using PhysicsVector = nkast.Aether.Physics2D.Common.Vector2;

namespace Corvane.Engine.Physics2D;

internal sealed class EffectorPass
{
    private readonly QueryReportFixtureDelegate _visit;
    private PointEffector? _effector;
    private Fixture? _area;
    private PhysicsVector _point;
    private long _stamp;

    public EffectorPass() => _visit = Visit;

    public void Apply(nkast.Aether.Physics2D.Dynamics.World physics, IReadOnlyList<PointEffector> effectors)
    {
        for (int e = 0; e < effectors.Count; e++)
        {
            var effector = effectors[e];
            if (!effector.IsRunning || effector.ForceMagnitude == 0f) continue;
            _effector = effector;
            _stamp++;
            var components = effector.SceneObject.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not Shape2D { IsArea: true, Fixture: { } area } shape || !shape.IsRunning) continue;
                _area = area;
                _point = area.Body.Position;
                area.GetAABB(out var box, 0);
                physics.QueryAABB(_visit, ref box);
            }
        }
        _effector = null;
        _area = null;
    }

    private bool Visit(Fixture fixture)
    {
        var body = fixture.Body;
        if (body.BodyType != BodyType.Dynamic || body == _area!.Body || body.Tag is not BodyLink link) return true;
        if (link.EffectorStamp == _stamp) return true;
        var centre = body.WorldCenter;
        if (!_area.TestPoint(ref centre)) return true;
        link.EffectorStamp = _stamp;
        var away = centre - _point;
        float distance = away.Length();
        if (distance <= 0f || !float.IsFinite(distance)) return true;
        float size = _effector!.ForceAt(distance);
        if (size == 0f) return true;
        var force = away * (size / distance);
        if (PlaneMath.IsFinite(force)) body.ApplyForce(force);
        return true;
    }
}
