using Tessera.Framework.Messaging;

namespace Tessera;

/// <summary>Base of the shell's commands; its own <see cref="Execute"/> does nothing.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
