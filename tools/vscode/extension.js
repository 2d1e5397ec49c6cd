// Starts `gamehost debug-adapter` for debug sessions of type "gamehost": the host speaks the Debug
// Adapter Protocol on standard input and output, so the extension only names the program.
const vscode = require('vscode');

function activate(context) {
  context.subscriptions.push(vscode.debug.registerDebugAdapterDescriptorFactory('gamehost', {
    createDebugAdapterDescriptor(session) {
      const program = session.configuration.gamehost || 'gamehost';
      return new vscode.DebugAdapterExecutable(program, ['debug-adapter']);
    },
  }));
}

function deactivate() {}

module.exports = { activate, deactivate };
