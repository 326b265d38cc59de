using System.Globalization;
using System.Text;

namespace ScriptCorpus;

// Statements of appends to a builder local, with every kind of operand the overloads take.
public static class BuilderAppends
{
    public static string EveryOperand()
    {
        var sb = new StringBuilder();
        string? none = null;
        string word = "w";
        char c = 'q';
        int n = -17;
        long big = long.MinValue;
        bool yes = true;
        double d = -2.5e-7;
        float f = 1.25f;
        for (int i = 0; i < 3; i++)
            sb.Append("[").Append((string?)null).Append(none).Append(word).Append('c').Append(c).Append(65).Append(n).Append(i)
              .Append(big).Append(7L).Append(true).Append(yes).Append(0.1).Append(d).Append(2.5f).Append(f).Append((object)i).Append(']');
        return sb.ToString();
    }

    // Char and int operands reach their own overloads: a char local is text, an int of the same
    // value a number.
    public static string CharsAndInts()
    {
        var sb = new StringBuilder();
        for (char c = 'A'; c < 'C'; c++)
        {
            int code = c;
            sb.Append(c).Append(code).Append((char)66).Append((int)'C').Append(c + 1).Append((char)(c + 2));
        }
        return sb.ToString();
    }

    // Numbers are formatted with the current culture, as the runtime's overloads do.
    public static string CultureFormatting()
    {
        var saved = CultureInfo.CurrentCulture;
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NegativeSign = "~";
        culture.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = culture;
        try
        {
            var sb = new StringBuilder();
            int n = -5;
            double d = -1.5;
            sb.Append(n).Append(';').Append(d).Append(';').Append(-3L).Append(';').Append(0.25f);
            return sb.ToString();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    // The chain's result kept, or passed on, rather than dropped.
    public static string ResultKept()
    {
        var sb = new StringBuilder();
        var same = sb.Append("a").Append(1);
        same.Append('b');
        return Describe(sb.Append("c").Append(2)) + (ReferenceEquals(same, sb) ? "same" : "other") + sb.Length;
    }

    private static string Describe(StringBuilder b) => "<" + b + ">";

    // A branch into the middle of a chain, and a chain after a conditional operand.
    public static string BranchesIntoChains()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 4; i++)
        {
            sb.Append(i % 2 == 0 ? "even" : "odd").Append(i).Append(',');
            sb.Append('<').Append(i > 1 ? i : -i).Append('>');
        }
        return sb.ToString();
    }

    public static string NullBuilder()
    {
        StringBuilder? sb = null;
        var log = "";
        string tag = "t";
        for (int i = 0; i < 4; i++)
        {
            try
            {
                if (i == 2) sb = new StringBuilder();
                if (i % 2 == 0) sb!.Append("x").Append(i);
                else sb!.Append(tag).Append(i);
                log += sb + ";";
            }
            catch (NullReferenceException)
            {
                log += "null;";
            }
        }
        return log;
    }

    // A builder at its capacity fails part way through a chain: the appends before the failing
    // one have run, the rest have not.
    public static string FailsMidChain()
    {
        var sb = new StringBuilder(2, 6);
        var log = "";
        for (int i = 0; i < 3; i++)
        {
            try
            {
                sb.Append("ab").Append(i).Append("cd");
                log += "ok;";
            }
            catch (ArgumentOutOfRangeException)
            {
                log += "full:" + sb + ";";
            }
        }
        return log;
    }
}
