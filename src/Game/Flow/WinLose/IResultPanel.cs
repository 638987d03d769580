namespace WinLose;

/// <summary>A night's result panel as its video offer sees it.</summary>
public interface IResultPanel
{
    bool IsOpen { get; }
    void Close();
}
