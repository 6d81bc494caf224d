namespace Fivefold;

/// <summary>The login screen's progress animation, which runs while content downloads.</summary>
public interface ILoginProgress
{
    void ShowLoginProgress(bool show);
}
