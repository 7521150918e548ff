namespace NativeReview.Core;

/// <summary>The iOS hook; this game does not rate on iOS.</summary>
public static class NativeIosRate
{
    public static void RequestReview()
    {
    }
}
