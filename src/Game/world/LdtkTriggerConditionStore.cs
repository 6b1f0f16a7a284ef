/// <summary>The dialogue flags and trigger conditions kept for one scene load.</summary>
public static class LdtkTriggerConditionStore
{
    public static void ClearAll()
    {
    }
}
