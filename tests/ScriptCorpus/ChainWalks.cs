namespace ScriptCorpus;

public class ChainNode
{
    public int Value;
    public long Wide;
    public ChainNode? Next;

    public ChainNode(int value, ChainNode? next)
    {
        Value = value;
        Wide = value * 1000L;
        Next = next;
    }
}

public class MarkedChainNode(int value, ChainNode? next) : ChainNode(value, next)
{
    public int Mark = value * 7;
}

public class LinkBase
{
    public int Value;
    public LinkBase? Next;
}

public class LinkDerived : LinkBase
{
    public int Extra;
}

// Walks down chains whose body is integer code on the node's fields: empty and one-node chains,
// nodes of a derived class mixed in, wrapping fields and totals, values carried from one node to
// the next, a walk also bounded by a counter, and the walk variable read after the loop.
public static class ChainWalks
{
    private static ChainNode? Build(int count, int start, int derivedEvery = 0)
    {
        ChainNode? head = null;
        for (int i = 0; i < count; i++)
            head = derivedEvery > 0 && i % derivedEvery == derivedEvery - 1 ? new MarkedChainNode(start + i, head) : new ChainNode(start + i, head);
        return head;
    }

    private static string Walk(ChainNode? head, int rounds)
    {
        int total = 0, carry = 3;
        long wide = 0;
        var n = head;
        for (int round = 0; round < rounds; round++)
            for (n = head; n != null; n = n.Next)
            {
                n.Value += round * 0x10001 + carry;
                total += n.Value & 31;
                n.Wide = n.Wide * 3 - n.Value;
                wide ^= n.Wide << 3;
                carry = n.Value >> 5;
            }
        return $"{total} {carry} {wide} {n == null} {Dump(head)}";
    }

    private static string Dump(ChainNode? head)
    {
        var s = new System.Text.StringBuilder();
        for (var n = head; n != null; n = n.Next) s.Append(n.Value).Append('/').Append(n.Wide).Append(n is MarkedChainNode m ? "*" + m.Mark : "").Append(' ');
        return s.ToString();
    }

    public static string Shapes()
    {
        var parts = new List<string>
        {
            Walk(null, 3),
            Walk(Build(1, 5), 4),
            Walk(Build(20, 1), 5),
            Walk(Build(20, int.MaxValue - 10), 9),
            Walk(Build(12, -100, derivedEvery: 4), 3),
            Walk(Build(3, 9, derivedEvery: 1), 3),
        };
        return string.Join(" | ", parts);
    }

    public static string SwapsThroughLocals()
    {
        var head = Build(10, 1);
        int held = 100, count = 0;
        for (var n = head; n != null; n = n.Next)
        {
            int old = held;
            held = n.Value;
            n.Value = old * 2 + held;
            count++;
            n.Value = count = count * 3 + (held = held - 1);
        }
        return $"{held} {count} {Dump(head)}";
    }

    public static string BoundedByCounter()
    {
        var a = new ChainNode(1, null);
        var b = new ChainNode(2, a);
        a.Next = b; // a cycle
        int steps = 0, total = 0;
        ChainNode? n;
        for (n = a; n != null && steps < 25; n = n.Next)
        {
            n.Value += steps++;
            total += n.Value;
        }
        return $"{steps} {total} {n?.Value} {a.Value} {b.Value}";
    }

    public static string NextOfBaseClass()
    {
        LinkBase? head = null;
        for (int i = 0; i < 6; i++) head = i % 2 == 0 ? new LinkBase { Value = i, Next = head } : new LinkDerived { Value = i, Extra = i * 2, Next = head };
        int total = 0;
        for (var n = head; n != null; n = n.Next)
        {
            n.Value = n.Value * 5 + 1;
            total -= n.Value;
        }
        var s = new System.Text.StringBuilder().Append(total);
        for (var n = head; n != null; n = n.Next) s.Append(' ').Append(n.Value).Append(n is LinkDerived d ? "+" + d.Extra : "");
        return s.ToString();
    }

    // Walks whose only locals written are running totals (sums that wrap, a difference, the
    // bitwise ones, a long), over chains around 64 nodes and its multiples, a node of a derived
    // class near a block's edge handing the walk back, and fields written from fields.
    public static string TotalsOverLongChains()
    {
        var log = new List<string>();
        foreach (int count in new[] { 0, 1, 63, 64, 65, 129, 200 })
            foreach (int derivedEvery in new[] { 0, 64, 65, 100 })
                log.Add(Totals(Build(count, count * 1000 - 7, derivedEvery), 3, 0x1234567));
        return string.Join(" | ", log);
    }

    private static string Totals(ChainNode? head, int rounds, int k)
    {
        int sum = int.MaxValue - 1000, diff = 0, x = 0, o = 0, a = -1;
        long wide = long.MinValue + 5;
        var n = head;
        int t = 0;
        for (int round = 0; round < rounds; round++)
        {
            for (n = head; n != null; n = n.Next)
            {
                n.Value = n.Value * 3 + (k ^ round);
                t = n.Value >> 4;
                sum += t * t + k;
                diff -= n.Value & 0xff;
                x ^= t << 7;
            }
            for (n = head; n != null; n = n.Next)
            {
                n.Value += round - k;
                sum += n.Value;
                o |= 1 << (n.Value & 31);
                a &= ~n.Value | k;
                n.Wide += n.Value;
                wide += n.Wide * 7;
            }
        }
        // a total that also feeds its own node's value is carried node to node, not a block's fold
        int self = 5, plain = 0;
        for (var m = head; m != null; m = m.Next) self += m.Value & self;
        for (var m = head; m != null; m = m.Next) plain -= m.Value | k;
        long h = 17;
        for (var m = head; m != null; m = m.Next) h = h * 31 + (m.Value ^ m.Wide);
        return $"{sum} {diff} {x} {o} {a} {wide} {t} {n == null} {h} {self} {plain}";
    }
}
