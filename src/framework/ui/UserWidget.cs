using Engine.Core;

namespace Zor;

/// <summary>
/// Moves a world object once (at start or the first <see cref="AdjustWidget"/>) so it keeps its
/// distance to the left (<see cref="UserPivot.MIN"/>) or right (<see cref="UserPivot.MAX"/>) edge,
/// or its relative place (<see cref="UserPivot.PERCENT"/>), on a screen whose world size
/// (<see cref="AdjustDesginWidth"/> x <see cref="AdjustDesginHeight"/>, set by the scripts
/// beforehand) differs from the design size.
/// </summary>
public class UserWidget : Behaviour
{
    public enum UserPivot
    {
        NONE = 0,
        MIN = 1,
        MAX = 2,
        MID = 3,
        PERCENT = 4,
    }

    public static float DesginWidth = 11.36f;
    public static float DesginHeight = 6.4f;
    public static float AdjustDesginWidth = 11.36f;
    public static float AdjustDesginHeight = 6.4f;

    public UserPivot x = UserPivot.NONE;
    public UserPivot y = UserPivot.NONE;
    protected bool isAdjust;

    protected override void Start() => AdjustWidget();

    public void AdjustWidget()
    {
        if (isAdjust) return;
        isAdjust = true;
        var p = Transform.LocalPosition;
        p.X = Adjusted(x, p.X, AdjustDesginWidth, DesginWidth);
        p.Y = Adjusted(y, p.Y, AdjustDesginHeight, DesginHeight);
        Transform.LocalPosition = p;
    }

    /// <summary>The new coordinate of one axis.</summary>
    public static float Adjusted(UserPivot pivot, float c, float adjustedSize, float designSize) => pivot switch
    {
        UserPivot.MIN => c + (adjustedSize - designSize) * -0.5f,
        UserPivot.MAX => c + (adjustedSize - designSize) * 0.5f,
        UserPivot.PERCENT => designSize != 0 ? c * adjustedSize / designSize : c,
        _ => c,
    };
}
