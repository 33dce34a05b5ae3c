namespace Lodix.Shell;
