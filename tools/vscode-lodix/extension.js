// The client serves the debug protocol itself: the editor only needs to know where.
const vscode = require('vscode');

function activate(context) {
  context.subscriptions.push(vscode.debug.registerDebugAdapterDescriptorFactory('lodix', {
    createDebugAdapterDescriptor(session) {
      return new vscode.DebugAdapterServer(session.configuration.port || 4711, '127.0.0.1');
    },
  }));
}

module.exports = { activate, deactivate() {} };
