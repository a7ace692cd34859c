namespace Engine.Tweening;

internal enum NodeProperty : byte
{
    Position,
    LocalPosition,
    LocalScale,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,
    Rotation,
    LocalRotation,
}

internal enum NodeMotion : byte
{
    /// <summary>Vectors straight, rotations the shortest way.</summary>
    To,

    /// <summary>Rotations through Euler angles (full turns kept).</summary>
    Euler,

    /// <summary>Rotations by an Euler amount about the node's own axes.</summary>
    LocalAxisAdd,

    /// <summary>Rotations by an Euler amount about the axes of the rotation's space.</summary>
    WorldAxisAdd,

    /// <summary>An oscillation about the start value that ends at it.</summary>
    Punch,
}

/// <summary>The node shortcuts: pose tweens and punches without delegates, so pooled ones allocate nothing.</summary>
internal sealed class NodeTween : TweenCore
{
    internal Node node = null!;
    internal NodeProperty property;
    internal NodeMotion motion;

    // Vectors, Euler angles, scale components (in X), axis-add amounts and punch strengths.
    internal Vec3 start;
    internal Vec3 end;
    internal Quat startRotation = Quat.Identity;
    internal Quat endRotation = Quat.Identity;
    internal int vibrato;
    internal float elasticity;

    Vec3 firstStart, firstEnd;
    Quat firstStartRotation, firstEndRotation;
    int shiftedTo;

    bool IsRotation => property is NodeProperty.Rotation or NodeProperty.LocalRotation;

    protected override void ReadStart()
    {
        if (IsRotation)
        {
            startRotation = property == NodeProperty.Rotation ? node.Rotation : node.LocalRotation;
            switch (motion)
            {
                case NodeMotion.To:
                    if (relative) endRotation = Quat.Normalize(startRotation * endRotation);
                    break;
                case NodeMotion.Euler:
                    start = property == NodeProperty.Rotation ? node.EulerAngles : node.LocalEulerAngles;
                    if (relative) end += start;
                    break;
            }
        }
        else if (motion == NodeMotion.Punch)
        {
            start = ReadVector();
        }
        else
        {
            start = ReadVector();
            if (relative) end += start;
        }
        firstStart = start;
        firstEnd = end;
        firstStartRotation = startRotation;
        firstEndRotation = endRotation;
        shiftedTo = 0;
    }

    Vec3 ReadVector() => property switch
    {
        NodeProperty.Position => node.Position,
        NodeProperty.LocalPosition => node.LocalPosition,
        NodeProperty.LocalScale => node.LocalScale,
        NodeProperty.LocalScaleX => new Vec3(node.LocalScale.X, 0f, 0f),
        NodeProperty.LocalScaleY => new Vec3(node.LocalScale.Y, 0f, 0f),
        NodeProperty.LocalScaleZ => new Vec3(node.LocalScale.Z, 0f, 0f),
        _ => Vec3.Zero,
    };

    protected override void SwapForFrom()
    {
        switch (motion)
        {
            case NodeMotion.To when IsRotation:
                (startRotation, endRotation) = (endRotation, startRotation);
                break;
            case NodeMotion.To:
            case NodeMotion.Euler:
                (start, end) = (end, start);
                break;
            case NodeMotion.LocalAxisAdd:
                startRotation = Quat.Normalize(startRotation * QuatX.Euler(end));
                end = -end;
                break;
            case NodeMotion.WorldAxisAdd:
                startRotation = Quat.Normalize(QuatX.Euler(end) * startRotation);
                end = -end;
                break;
        }
        firstStart = start;
        firstEnd = end;
        firstStartRotation = startRotation;
        firstEndRotation = endRotation;
    }

    protected override void Apply(float eased, int repetition)
    {
        if (motion != NodeMotion.Punch && repetition != shiftedTo) ShiftTo(repetition);
        switch (motion)
        {
            case NodeMotion.Punch:
            {
                float p = Easing.Punch(Math.Clamp(eased, 0f, 1f), vibrato, elasticity);
                if (IsRotation) WriteRotation(Quat.Normalize(startRotation * QuatX.Euler(end * p)));
                else WriteVector(start + end * p);
                break;
            }
            case NodeMotion.To when IsRotation:
                WriteRotation(Quat.Normalize(Quat.Slerp(startRotation, endRotation, eased)));
                break;
            case NodeMotion.To:
                WriteVector(start + (end - start) * eased);
                break;
            case NodeMotion.Euler:
                WriteRotation(QuatX.Euler(start + (end - start) * eased));
                break;
            case NodeMotion.LocalAxisAdd:
                WriteRotation(Quat.Normalize(startRotation * QuatX.Euler(end * eased)));
                break;
            case NodeMotion.WorldAxisAdd:
                WriteRotation(Quat.Normalize(QuatX.Euler(end * eased) * startRotation));
                break;
        }
    }

    // Incremental loops: each repetition starts where the last one ended.
    void ShiftTo(int repetition)
    {
        if (repetition < shiftedTo)
        {
            start = firstStart;
            end = firstEnd;
            startRotation = firstStartRotation;
            endRotation = firstEndRotation;
            shiftedTo = 0;
        }
        Vec3 change = firstEnd - firstStart;
        Quat turn = Quat.Inverse(firstStartRotation) * firstEndRotation;
        while (shiftedTo < repetition)
        {
            switch (motion)
            {
                case NodeMotion.To when IsRotation:
                    startRotation = endRotation;
                    endRotation = Quat.Normalize(endRotation * turn);
                    break;
                case NodeMotion.To:
                case NodeMotion.Euler:
                    start = end;
                    end += change;
                    break;
                case NodeMotion.LocalAxisAdd:
                    startRotation = Quat.Normalize(startRotation * QuatX.Euler(end));
                    break;
                case NodeMotion.WorldAxisAdd:
                    startRotation = Quat.Normalize(QuatX.Euler(end) * startRotation);
                    break;
            }
            shiftedTo++;
        }
    }

    void WriteVector(Vec3 v)
    {
        switch (property)
        {
            case NodeProperty.Position: node.Position = v; break;
            case NodeProperty.LocalPosition: node.LocalPosition = v; break;
            case NodeProperty.LocalScale: node.LocalScale = v; break;
            case NodeProperty.LocalScaleX: node.LocalScale = node.LocalScale with { X = v.X }; break;
            case NodeProperty.LocalScaleY: node.LocalScale = node.LocalScale with { Y = v.X }; break;
            case NodeProperty.LocalScaleZ: node.LocalScale = node.LocalScale with { Z = v.X }; break;
        }
    }

    void WriteRotation(Quat q)
    {
        if (property == NodeProperty.Rotation) node.Rotation = q;
        else node.LocalRotation = q;
    }

    internal override void ReturnToPool()
    {
        node = null!;
        engine.PoolOf<NodeTween>().Push(this);
    }

    internal override void Reset()
    {
        base.Reset();
        start = end = Vec3.Zero;
        startRotation = endRotation = Quat.Identity;
        vibrato = 0;
        elasticity = 0f;
        shiftedTo = 0;
    }
}
