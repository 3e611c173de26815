using Busway.Engine;
using Busway.Engine.Tweening;

namespace Busway.Game.Rewards;

/// <summary>
/// A badge in the column at the screen's edge. Shown badges stack downwards in slots 75 units apart and
/// close ranks when one leaves; a badge waits just beyond the edge and slides in and out by 100 units.
/// Every move aims at an absolute slot, so moves that overlap still end with each badge in its place.
/// </summary>
public class Notification : Component
{
    public const float SlotHeight = 75f;
    public const float SlideDistance = 100f;
    public const float MoveSeconds = 0.5f;

    /// <summary>The badges shown now, in the order shown.</summary>
    public static readonly List<Notification> notifications = new();

    /// <summary>The badge's 1-based place in the column.</summary>
    public int notification_Index;

    public bool IsShown => notifications.Contains(this);

    public static float SlotY(int index) => -SlotHeight * index;

    /// <summary>Shows the badge in the next free slot and slides it in.</summary>
    public virtual void GetPosition()
    {
        if (IsShown) return;
        notifications.Add(this);
        notification_Index = notifications.Count;
        Transform.LocalPosition = new System.Numerics.Vector3(0f, SlotY(notification_Index), 0f);
        World.Current.Tweens.MoveLocalX(SceneObject, -SlideDistance, MoveSeconds).Ease(EaseKind.OutBack);
    }

    /// <summary>Moves every shown badge below slot <paramref name="_int"/> up by one slot.</summary>
    public virtual void UpdatePositions(int _int)
    {
        for (int i = 0; i < notifications.Count; i++)
        {
            var badge = notifications[i];
            if (badge.notification_Index <= _int) continue;
            badge.notification_Index--;
            World.Current.Tweens.MoveLocalY(badge.SceneObject, SlotY(badge.notification_Index), MoveSeconds).Ease(EaseKind.InBack);
        }
    }

    /// <summary>Slides the badge out and lets the ones below close the gap.</summary>
    public virtual void Remove()
    {
        if (!notifications.Remove(this)) return;
        UpdatePositions(notification_Index);
        World.Current.Tweens.MoveLocalX(SceneObject, 0f, MoveSeconds).Ease(EaseKind.InBack);
    }

    /// <summary>A city being left takes its badges with it.</summary>
    public void OnSceneUnloaded() => notifications.Clear();
}
