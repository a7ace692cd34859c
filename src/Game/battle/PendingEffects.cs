// Stand-ins for the effect and camera services and the world-space renderers that land with the
// effects work; this file goes away when those types arrive.
using Engine;

namespace Engine.Rendering
{
    /// <summary>Text drawn in the world (stand-in).</summary>
    public sealed class WorldText : Component
    {
        public string text = "";
    }

    /// <summary>A flat sprite drawn in the world with a colour (stand-in).</summary>
    public sealed class SpriteRenderer : Component
    {
        public ColorRGBA color = ColorRGBA.White;
    }
}

namespace BrioTemplate
{
    /// <summary>The game camera's follow (stand-in).</summary>
    public class CameraManager : Component
    {
        public static CameraManager? instance;

        protected override void Awake()
        {
            if (!instance.Alive()) instance = this;
        }

        public void ResetCamera()
        {
        }
    }
}

/// <summary>Pooled one-shot effects (stand-in): counts plays per slot so the battle can be checked.</summary>
public class ParticleManager : Component
{
    public static ParticleManager? instance;

    public int[] plays = new int[7];

    protected override void Awake()
    {
        if (!instance.Alive()) instance = this;
    }

    public void PlayParticle(int i, Vec3 worldPos) => PlayParticle(i, worldPos, Quat.Identity, Vec3.One);

    public void PlayParticle(int i, Vec3 worldPos, Vec3 rot, float scale) => PlayParticle(i, worldPos, QuatX.Euler(rot), new Vec3(scale));

    public void PlayParticle(int i, Vec3 worldPos, Quat rot, Vec3 scale)
    {
        if ((uint)i < (uint)plays.Length) plays[i]++;
    }
}
