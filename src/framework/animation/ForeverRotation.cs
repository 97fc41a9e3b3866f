using System.Numerics;
using Engine.Core;
using Engine.Tweening;

namespace Zor;

/// <summary>Spins its object endlessly about z after <see cref="delayTime"/>: <see cref="rotationNum"/> degrees every <see cref="time"/> seconds.</summary>
public class ForeverRotation : Behaviour
{
    public float delayTime;
    public float time = 6f;
    public int rotationNum = -360;

    protected override void Start()
    {
        if (!(delayTime >= 0) || !(time > 0)) return;
        Tween.Sequence()
            .AppendInterval(delayTime)
            .AppendCallback(() =>
            {
                if (IsDestroyed) return;
                Transform.TweenLocalRotation(new Vector3(0, 0, rotationNum), time, RotateMode.FastBeyond360)
                    .SetEase(Ease.Linear)
                    .SetLoops(-1, LoopType.Restart);
            })
            .SetTarget(Transform);
    }
}
