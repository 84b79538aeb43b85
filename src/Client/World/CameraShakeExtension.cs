/*
 * Shake records a type, duration and peak and restarts the clock; each Update then draws a random
 * offset that shrinks linearly with time and writes it to the camera. Once the time is up, a
 * single Update resets the camera's offset, and later ones do nothing until the next Shake.
 */
using System.Numerics;
using Engine;

namespace Client.World;

/// <summary>A decaying random shake offset handed to the follow camera each late frame.</summary>
public sealed class CameraShakeExtension
{
    public enum EShakeType
    {
        y = 0,
        z = 1,
        xyz = 2,
    }

    public EShakeType ShakeType = EShakeType.y;
    public float ShakeDuration = 1f;
    public float ShakePeak = 1f;
    /// <summary>
    /// Starts beyond any ordinary duration, so nothing shakes until Shake sets it to zero.
    /// </summary>
    public float ShakeSampleTime = float.MaxValue;
    internal bool m_clearShakeOffset = true;
    internal Vector3 m_shakeOffset;
    internal Vector3 m_shakeXYZ;
    internal readonly OvikConstrainedCamera3D m_camera;

    /// <summary>Where the shake draws its uniform numbers in [0, 1]; tests make it repeatable.</summary>
    internal Func<float> Random = System.Random.Shared.NextSingle;

    internal CameraShakeExtension(OvikConstrainedCamera3D camera) => m_camera = camera;

    public void Shake(EShakeType type, float duration, float peak)
    {
        ShakeSampleTime = 0f;
        ShakeType = type;
        ShakeDuration = duration;
        ShakePeak = peak;
    }

    public void Update()
    {
        // While time is stopped the camera keeps its last offset and the clock stands still.
        if (Time.TimeScale == 0f) return;
        if (ShakeSampleTime < ShakeDuration)
        {
            // Falls from the peak to zero: a quarter of the way through a shake of peak 2, s is
            // 1.5. The test above keeps a zero duration out of the division.
            float s = (1f - ShakeSampleTime / ShakeDuration) * ShakePeak;
            switch (ShakeType)
            {
                case EShakeType.y:
                    m_shakeOffset = new Vector3(0f, (Random() - 0.5f) * 2f * s, 0f);
                    break;
                case EShakeType.z:
                    m_shakeOffset = new Vector3(0f, 0f, (Random() - 0.5f) * 2f * s);
                    break;
                default:
                    // Two random angles give a direction of length 1, so this offset is exactly s
                    // long, while the single-axis cases vary between -s and s.
                    float a = 2f * MathF.PI * Random();
                    float b = 2f * MathF.PI * Random();
                    m_shakeXYZ = new Vector3(MathF.Cos(a) * MathF.Sin(b) * s, MathF.Sin(a) * MathF.Sin(b) * s, MathF.Cos(b) * s);
                    m_shakeOffset = m_shakeXYZ;
                    break;
            }
            m_camera.m_isShake = true;
            m_camera.m_shakeOffset = m_shakeOffset;
            ShakeSampleTime += Time.DeltaTime;
            m_clearShakeOffset = false;
        }
        else if (!m_clearShakeOffset)
        {
            m_clearShakeOffset = true;
            m_camera.ReSetShakeOffset();
        }
    }
}
