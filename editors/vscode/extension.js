// The debugger runs inside the client: this extension only tells VS Code where to connect.
const vscode = require('vscode');

function activate(context) {
  context.subscriptions.push(vscode.debug.registerDebugAdapterDescriptorFactory('velstra', {
    createDebugAdapterDescriptor(session) {
      const { port = 9966, host = '127.0.0.1' } = session.configuration;
      return new vscode.DebugAdapterServer(port, host);
    },
  }));
}

function deactivate() {}

module.exports = { activate, deactivate };
