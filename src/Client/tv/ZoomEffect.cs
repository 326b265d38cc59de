/*
 * Each update rebuilds the object's position from the target's: x and y are copied and z is set
 * `_curDist` lower, whichever side it started on.
 */
using Engine.Maths;
using Engine.Scene;

namespace Client.Tv;

/// <summary>Swings its object towards and away from a target along z, by a third of the distance and at most 5 units.</summary>
public sealed class ZoomEffect : Behaviour
{
    public Transform? target;
    public float time2Complete = 1;
    public Transform? _preTarget;
    public float _curDist;
    public float _deltaMax;
    public float _baseDist;
    public float _moveSpeed;

    protected override void OnUpdate()
    {
        if (target is null || target == Transform) return;
        if (target != _preTarget)
        {
            _baseDist = Math.Abs(target.Position.Z - Transform.Position.Z);
            // A distance of 12 gives 4, so the swing runs between 8 and 16.
            _deltaMax = Math.Min(_baseDist / 3, 5);
            _preTarget = target;
            _curDist = _baseDist;
        }

        var s = 2 * _deltaMax / (TvFrameRate.Fps * time2Complete);
        // The sign of `_moveSpeed` carries the direction between updates; the clamp below stops on
        // a limit, which makes the next update turn round.
        if (_moveSpeed < 0) s = -s;
        if (_curDist <= _baseDist - _deltaMax || _curDist >= _baseDist + _deltaMax) s = -s;
        _moveSpeed = s;
        _curDist = Math.Clamp(_curDist + s, _baseDist - _deltaMax, _baseDist + _deltaMax);
        Transform.Position = target.Position + new Vector3(0, 0, -_curDist);
    }
}
