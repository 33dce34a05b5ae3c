namespace Lodix.Scripting;
