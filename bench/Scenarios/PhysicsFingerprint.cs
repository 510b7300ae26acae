namespace Bench.Scenarios;

/// <summary>
/// A hash of every body's exact pose and velocity, frame by frame, over a level's solution played
/// to its win: two builds that hash alike simulate alike to the bit. A speed-up that changes the
/// hash changes physics outcomes, and the level checker's solutions must be made again.
/// </summary>
public static class PhysicsFingerprint
{
    public static (ulong Hash, long Frames) Of(string level, long maxFrames = 60 * 60)
    {
        using var session = GameSession.PlaySolution(level);
        // FNV-1a over the raw bits of every value.
        ulong hash = 14695981039346656037;
        var canvas = session.Canvas;
        long frames = 0;
        while (frames < maxFrames && canvas.winPanel?.ActiveSelf != true)
        {
            session.Step();
            frames++;
            foreach (var body in session.Scene.Physics.Bodies)
            {
                if (body.Owner is not { } owner) continue;
                var p = owner.Transform.Position;
                var r = owner.Transform.Rotation;
                var v = body.Velocity;
                var w = body.AngularVelocity;
                ReadOnlySpan<float> values = [p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z];
                foreach (float f in values)
                {
                    hash ^= BitConverter.SingleToUInt32Bits(f);
                    hash *= 1099511628211;
                }
            }
        }
        return (hash, frames);
    }
}
