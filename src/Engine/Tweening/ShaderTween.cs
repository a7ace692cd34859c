using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>
/// A named float, vector or colour of a material or property block, read and written by name: no
/// delegates, so pooled ones allocate nothing. <typeparamref name="T"/> is float, Vec4 or ColorRGBA; the
/// type tests fold away when the tween is compiled for one of them.
/// </summary>
internal sealed class ShaderTween<T, TOps> : ValueTweenBase<T, TOps> where T : struct where TOps : struct, ITweenOps<T>
{
    internal ShaderProperties properties = null!;
    internal string name = "";

    protected override T Read()
    {
        if (typeof(T) == typeof(float))
        {
            float f = properties.GetFloat(name);
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(Vec4))
        {
            var v = properties.GetVector(name);
            return Unsafe.As<Vec4, T>(ref v);
        }
        var c = properties.GetColor(name);
        return Unsafe.As<ColorRGBA, T>(ref c);
    }

    protected override void Write(T value)
    {
        if (typeof(T) == typeof(float)) properties.SetFloat(name, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(Vec4)) properties.SetVector(name, Unsafe.As<T, Vec4>(ref value));
        else properties.SetColor(name, Unsafe.As<T, ColorRGBA>(ref value));
    }

    internal override void ReturnToPool()
    {
        properties = null!;
        name = "";
        ClearValues();
        engine.PoolOf<ShaderTween<T, TOps>>().Push(this);
    }
}
