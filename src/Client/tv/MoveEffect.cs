using Engine.Maths;
using Engine.Scene;

namespace Client.Tv;

/// <summary>Moves its object through queued straight moves, one step per frame, each starting where the last one ended.</summary>
public sealed class MoveEffect : Behaviour
{
    public readonly Queue<MoveData> g_moveDatas = new();
    public PLAYSTATE g_playState = PLAYSTATE.START;

    /// <summary>Queues a move unless it goes nowhere or to a target already queued.</summary>
    public void Move(MoveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!data.isValid) return;
        if (g_moveDatas.Any(queued => MoveData.SamePlace(queued.ptTo, data.ptTo))) return;
        g_moveDatas.Enqueue(data);
    }

    protected override void OnUpdate()
    {
        while (g_moveDatas.Count > 0)
        {
            var head = g_moveDatas.Peek();
            if (head.isEnd)
            {
                g_moveDatas.Dequeue();
                g_playState = PLAYSTATE.START;
                continue;
            }

            if (g_playState == PLAYSTATE.START)
            {
                var here = Transform.Position;
                head.ptFrom = new Point(here.X, here.Y);
                head._next = null;
                if (!head.isValid)
                {
                    g_moveDatas.Dequeue();
                    continue;
                }

                g_playState = PLAYSTATE.PLAYING;
                head.step();
            }

            var next = head.moveNext(true);
            Transform.Position = new Vector3((float)next.x, (float)next.y, 0);
            return;
        }
    }
}
