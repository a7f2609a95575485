using System.Numerics;

namespace StackSiege.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // A surface whose normal points at least this much upwards is ground; as much downwards, a ceiling.
    private const float GroundNormalY = 0.7f;

    // A move without steering that shifts the capsule less than this has come to rest.
    private const float RestTolerance = 1e-5f;

    private readonly List<PhysicsShape> _characterCandidates = new();
    private readonly List<PhysicsCharacterHit> _hits = new();
    private bool _inCharacterMove;

    /// <summary>
    /// Moves the character capsule the way a simple move does: the vertical part of
    /// <paramref name="velocity"/> is ignored and gravity applied instead (vertical speed accumulates
    /// while airborne and resets on ground). The capsule slides along every solid shape (static,
    /// kinematic or dynamic), never passes through one, and each shape touched is reported once
    /// through <see cref="IPhysicsContactListener.OnCharacterHit"/> when the move is done.
    /// A disabled capsule does not move.
    /// </summary>
    public CharacterMoveFlags MoveCharacter(PhysicsShape capsule, Vector3 velocity, float dt)
    {
        RequireOwn(capsule);
        if (capsule.Kind != PhysicsShapeKind.Capsule)
        {
            throw new ArgumentException($"MoveCharacter needs the character capsule, not a {capsule.Kind}.", nameof(capsule));
        }

        RequireFinite(velocity, nameof(velocity));
        if (!float.IsFinite(dt) || dt <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A move's time step must be finite and positive.");
        }

        if (_inCharacterMove)
        {
            throw new InvalidOperationException("A character cannot be moved from inside a character hit event.");
        }

        if (!capsule.Enabled)
        {
            return CharacterMoveFlags.None;
        }

        _inCharacterMove = true;
        try
        {
            PrepareStatic();
            PrepareMoving();
            Vector3 motion = new(velocity.X * dt, (capsule.VerticalSpeed + Gravity.Y * dt) * dt, velocity.Z * dt);
            GatherCharacterCandidates(capsule, motion);

            CharacterRest? rest = capsule.Rest;
            CharacterMoveFlags flags;
            if (rest is not null && rest.Matches(capsule, velocity, dt, Gravity, _characterCandidates))
            {
                // Standing still among unchanged shapes: the sweep would find what it found last time.
                flags = rest.Flags;
                motion = rest.Motion;
                _hits.AddRange(rest.Hits);
                capsule.IsGrounded = (flags & CharacterMoveFlags.Below) != 0;
                capsule.LastMoveFlags = flags;
            }
            else
            {
                Vector3 start = capsule.Position;
                float startSpeed = capsule.VerticalSpeed;
                flags = Slide(capsule, velocity, dt, motion);
                Remember(capsule, start, startSpeed, velocity, dt, motion, flags);
            }

            DeliverHits(motion);
            return flags;
        }
        finally
        {
            _hits.Clear();
            _inCharacterMove = false;
        }
    }

    /// <summary>
    /// Keeps a move without steering that left the capsule where it was among static shapes only, for
    /// replay. "Where it was" allows for rounding: pushed back out of the ground it stood on, a capsule
    /// ends a few hundred-millionths of a unit off its start, and would creep by that much every step.
    /// </summary>
    private void Remember(PhysicsShape capsule, Vector3 start, float startSpeed, Vector3 velocity, float dt, Vector3 motion, CharacterMoveFlags flags)
    {
        bool still = velocity.X == 0f && velocity.Z == 0f && capsule.VerticalSpeed == startSpeed
            && Vector3.DistanceSquared(capsule.Position, start) <= RestTolerance * RestTolerance;
        for (int i = 0; still && i < _characterCandidates.Count; i++)
        {
            still = !_characterCandidates[i].IsMoving;
        }

        if (!still)
        {
            if (capsule.Rest is not null)
            {
                capsule.Rest.Valid = false;
            }

            return;
        }

        CharacterRest rest = capsule.Rest ??= new CharacterRest();
        rest.Valid = true;
        rest.Position = capsule.Position;
        rest.VerticalSpeed = capsule.VerticalSpeed;
        rest.Stamp = capsule.ChangeStamp;
        rest.Velocity = velocity;
        rest.Dt = dt;
        rest.Gravity = Gravity;
        rest.Motion = motion;
        rest.Flags = flags;
        rest.Candidates.Clear();
        rest.Stamps.Clear();
        for (int i = 0; i < _characterCandidates.Count; i++)
        {
            rest.Candidates.Add(_characterCandidates[i]);
            rest.Stamps.Add(_characterCandidates[i].ChangeStamp);
        }

        rest.Hits.Clear();
        rest.Hits.AddRange(_hits);
    }

    /// <summary>The sweep itself, among the candidates gathered for <paramref name="motion"/>.</summary>
    private CharacterMoveFlags Slide(PhysicsShape capsule, Vector3 velocity, float dt, Vector3 motion)
    {
        float verticalSpeed = capsule.VerticalSpeed + Gravity.Y * dt;

        // Steps of at most half the radius: the capsule's core segment can never reach a wall it was
        // not already touching within one step, so even a paper-thin wall pushes it back the way it came.
        float maxStep = MathF.Max(capsule.Radius * 0.5f, 0.01f);
        int steps = (int)Math.Clamp(MathF.Ceiling(motion.Length() / maxStep), 1f, 256f);
        Vector3 step = motion / steps;
        CharacterMoveFlags flags = CharacterMoveFlags.None;

        for (int s = 0; s < steps; s++)
        {
            capsule.Translate(step);
            for (int iteration = 0; iteration < 4; iteration++)
            {
                bool pushed = false;
                for (int c = 0; c < _characterCandidates.Count; c++)
                {
                    PhysicsShape other = _characterCandidates[c];
                    if (!ContactTests.Collide(capsule, other, 0f, out ShapeContact contact) || contact.Depth <= 0f)
                    {
                        continue;
                    }

                    Vector3 n = contact.Normal;
                    if (n.Y < 0f && other.BodyRef is { IsKinematic: false })
                    {
                        // A loose body on top (a coin that came down on the head) is touched, never pushes the
                        // capsule down: pressed into the ground, it would come out below and fall for ever.
                        RecordHit(capsule, other, contact.Point, n);
                        continue;
                    }

                    capsule.Translate(n * contact.Depth);
                    pushed = true;
                    if (n.Y >= GroundNormalY)
                    {
                        flags |= CharacterMoveFlags.Below;
                    }
                    else if (n.Y <= -GroundNormalY)
                    {
                        flags |= CharacterMoveFlags.Above;
                        verticalSpeed = MathF.Min(verticalSpeed, 0f);
                    }
                    else
                    {
                        flags |= CharacterMoveFlags.Sides;
                    }

                    // What is left of the move slides along the surface instead of into it.
                    float into = Vector3.Dot(step, n);
                    if (into < 0f)
                    {
                        step -= n * into;
                    }

                    RecordHit(capsule, other, contact.Point, n);
                }

                if (!pushed)
                {
                    break;
                }
            }
        }

        bool grounded = (flags & CharacterMoveFlags.Below) != 0;
        if (grounded)
        {
            verticalSpeed = MathF.Max(verticalSpeed, 0f);
        }

        capsule.VerticalSpeed = verticalSpeed;
        capsule.IsGrounded = grounded;
        capsule.LastMoveFlags = flags;
        return flags;
    }

    private void GatherCharacterCandidates(PhysicsShape capsule, Vector3 motion)
    {
        capsule.Refresh();
        Vector3 m = new(ContactMargin);
        Vector3 lo = Vector3.Min(capsule.Min, capsule.Min + motion) - m;
        Vector3 hi = Vector3.Max(capsule.Max, capsule.Max + motion) + m;

        _characterCandidates.Clear();
        _candidates.Clear();
        int mark = NextMark();
        _marks[capsule.Id] = mark;
        _staticHash.Query(lo, hi, _candidates, _marks, mark);
        for (int i = 0; i < _candidates.Count; i++)
        {
            PhysicsShape s = _shapes[_candidates[i]]!;
            if (s.Enabled && !s.IsTrigger && Overlaps(lo, hi, s.Min, s.Max))
            {
                _characterCandidates.Add(s);
            }
        }

        // Moving shapes are checked where they are now, which may not be where the last step left them.
        _gathered.Clear();
        GatherMoving(lo, hi, capsule, _gathered);
        for (int i = 0; i < _gathered.Count; i++)
        {
            if (!_gathered[i].IsTrigger)
            {
                _characterCandidates.Add(_gathered[i]);
            }
        }
    }

    private void RecordHit(PhysicsShape capsule, PhysicsShape other, Vector3 point, Vector3 normal)
    {
        for (int i = 0; i < _hits.Count; i++)
        {
            if (ReferenceEquals(_hits[i].Other, other))
            {
                return;
            }
        }

        _hits.Add(new PhysicsCharacterHit(capsule, other, point, normal, Vector3.Zero, 0f));
    }

    private void DeliverHits(Vector3 motion)
    {
        IPhysicsContactListener? listener = Listener;
        if (listener is null || _hits.Count == 0)
        {
            return;
        }

        float length = motion.Length();
        Vector3 direction = length > 0f ? motion / length : Vector3.Zero;
        for (int i = 0; i < _hits.Count; i++)
        {
            PhysicsCharacterHit h = _hits[i];
            if (h.Other.IsRemoved || h.Character.IsRemoved)
            {
                continue;
            }

            listener.OnCharacterHit(new PhysicsCharacterHit(h.Character, h.Other, h.Point, h.Normal, direction, length));
        }
    }
}
