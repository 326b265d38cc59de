namespace Client.Tv;

/// <summary>Who players should report a broken TV configuration to; shown after "请上报 " in parse errors.</summary>
public static class TvSupport
{
    public const string DefaultContact = "客服";

    private static string contact = DefaultContact;

    public static string Contact
    {
        get => contact;
        set => contact = value ?? DefaultContact;
    }
}
