namespace QVP;

// neutral form until the back-action stacks land
public static class BackActionStacks
{
    public static void OnBackAction() { }
}
