/// <summary>Called back by a timer when its time is reached; what <c>param</c> holds depends on the timer.</summary>
public interface IActionExecutor<T>
{
    void ExecuteAction(T param);
}
