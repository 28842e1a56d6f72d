namespace Modules.Animation;

/// <summary>Body animations; each member name is the body animator state that plays it.</summary>
public enum BodyAnimationType
{
    None = 0,
    Idle_1 = 1,
    Idle_2 = 2,
    Greeting = 100,
    Listening = 200,
    Speaking_1 = 300,
    Speaking_2 = 301,
    Speaking_3 = 302,
    AFK = 400,
}
